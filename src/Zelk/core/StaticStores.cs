namespace Zelk;

/// <summary>The one place that empties the framework's process-wide stores, for tests that need a fresh process.</summary>
internal static class StaticStores
{
    internal static void Reset()
    {
        Controllers.Clear();
        Pool.ClearObjects();
    }
}
