namespace Zelk;

/// <summary>
/// The base of the framework's controllers, groups and screens: the data accessors, each looked up on
/// every use so a replaced entry is seen at once.
/// </summary>
#pragma warning disable CA1707 // The leading underscore marks framework base types.
public class _BaseBehaviour : BaseBehaviour
#pragma warning restore CA1707
{
}
