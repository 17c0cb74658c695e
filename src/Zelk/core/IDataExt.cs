namespace Zelk;

/// <summary>The framework's data accessors for data objects; the receiver is not used.</summary>
public static class IDataExt
{
}
