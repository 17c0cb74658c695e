using BenchmarkDotNet.Attributes;
using Vexel;
using Vexel.Tweening;
using Vexel.UI;

namespace Zelk.Benchmarks.core;

/// <summary>
/// The cost of one playing tween: 10,000 endless yo-yo fades of canvas groups, eased in-out sine, played by a
/// headless frame, against a plain loop that keeps the same times, folds the same yo-yo, eases with the same
/// formula and sets the same property. Both figures are per tween; the goal is 1.5 times the plain loop.
/// </summary>
[MemoryDiagnoser]
public class TweenRunBenchmark
{
    private const int Count = 10_000;
    private const float Delta = 1f / 60f;

    private readonly CanvasGroup[] _groups = new CanvasGroup[Count];
    private readonly double[] _times = new double[Count];
    private readonly double[] _durations = new double[Count];
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        _engine = new Engine(new HeadlessPlatform());
        for (var i = 0; i < Count; i++)
        {
            _groups[i] = new SceneObject("faded " + i).AddComponent<CanvasGroup>();
            _durations[i] = 1f + (i * 0.0001f);
            _groups[i].TweenAlpha(0f, (float)_durations[i]).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }

        for (var i = 0; i < 120; i++)
        {
            _engine.Step(Delta);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainLoop()
    {
        var groups = _groups;
        var times = _times;
        var durations = _durations;
        for (var i = 0; i < groups.Length; i++)
        {
            var duration = durations[i];
            var round = 2 * duration;
            var time = times[i] + Delta;
            if (time >= round)
            {
                time -= round;
            }

            times[i] = time;
            var inner = time < duration ? time : round - time;
            var t = Math.Clamp(inner / duration, 0d, 1d);
            var share = (float)(-(Math.Cos(Math.PI * t) - 1) / 2);
            groups[i].Alpha = (1f * (1f - share)) + (0f * share);
        }
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void Playing() => _engine.Step(Delta);
}
