namespace Zelk;

/// <summary>The one place that empties the framework's process-wide stores, for tests that need a fresh process.</summary>
internal static class StaticStores
{
    private static readonly List<Action> s_resets = [];

    internal static void Reset()
    {
        Controllers.Clear();
        Pool.ClearObjects();
        Pool.ClearMaps();
        EventController.ResetStatics();
        BaseBehaviour.ResetFindCache();
        CameraHelper.Reset();
        _ZelkModules.ModuleController.ResetStatics();
        _ZelkModules.CheatCode.ResetStatics();
        lock (s_resets)
        {
            foreach (var reset in s_resets)
            {
                reset();
            }
        }
    }

    /// <summary>Generic statics (one set per class argument) register their own reset.</summary>
    internal static void OnReset(Action reset)
    {
        lock (s_resets)
        {
            s_resets.Add(reset);
        }
    }
}
