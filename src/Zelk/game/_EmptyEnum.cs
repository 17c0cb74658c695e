namespace Zelk;

/// <summary>The pattern for a new enumeration.</summary>
public enum _EmptyEnum
{
    ENUM_1 = 0,
    ENUM_2 = 1,
}
