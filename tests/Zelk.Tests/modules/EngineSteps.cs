using System.Diagnostics;
using Vexel;
using Zelk.Testing;

namespace Zelk.Tests.modules;

/// <summary>Steps a headless engine while its web requests run on real sockets.</summary>
public static class EngineSteps
{
    /// <summary>How long a test waits for the loopback side of a request before it fails.</summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(10);

    /// <summary>Frames with no engine time, so no request times out while the reply is on its way.</summary>
    public static void StepUntil(this EngineScope scope, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < s_bound)
        {
            scope.Step(delta: 0f);
        }

        Assert.True(condition(), "Not done within " + s_bound);
    }

    /// <summary>
    /// Advances the engine's time by <paramref name="seconds"/> in frames of <paramref name="delta"/>; while a
    /// request is in flight the clock stands still until its reply is in, so replies land at the frame they are due.
    /// </summary>
    public static void StepFor(this EngineScope scope, double seconds, float delta)
    {
        var web = scope.Engine.GetSystem<WebRequestSystem>()!;
        var end = Clock.RealTimeSinceStartup + seconds;
        while (Clock.RealTimeSinceStartup < end)
        {
            scope.StepUntil(() => web.InFlightCount == 0);
            scope.Step(delta: delta);
        }
    }
}
