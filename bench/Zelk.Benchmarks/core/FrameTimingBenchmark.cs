using BenchmarkDotNet.Attributes;
using Vexel;

namespace Zelk.Benchmarks.core;

/// <summary>
/// The per-frame timing helpers: a cached wait against a new wait object per yield, and one frame of a
/// fixed-rate callback with and without a real-time budget. The budget for the helpers is zero bytes allocated.
/// </summary>
[MemoryDiagnoser]
public class FrameTimingBenchmark
{
    private CustomFixedUpdate _unbudgeted = null!;
    private CustomFixedUpdate _budgeted = null!;
    private int _steps;

    [GlobalSetup]
    public void Setup()
    {
        _unbudgeted = new CustomFixedUpdate(1f / 240f, _ => _steps++);
        _budgeted = new CustomFixedUpdate(1f / 240f, _ => _steps++, 0.01f);
        WaitFor.Seconds(0.5f);
    }

    [Benchmark(Baseline = true)]
    public WaitInstruction NewWaitEachYield() => Wait.Seconds(0.5f);

    [Benchmark]
    public WaitInstruction CachedWait() => WaitFor.Seconds(0.5f);

    [Benchmark]
    public int FixedRateFrame()
    {
        _unbudgeted.Update(1f / 60f);
        return _steps;
    }

    [Benchmark]
    public int FixedRateFrameWithBudget()
    {
        _budgeted.Update(1f / 60f);
        return _steps;
    }
}
