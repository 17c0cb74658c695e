using BenchmarkDotNet.Attributes;
using Sdks.Outbox;
using Zelk.Testing;

namespace Zelk.Benchmarks.analytics;

/// <summary>
/// What keeping an event costs the caller: one append, committed to the outbox file before it returns, with the
/// parameters the hub sends with "game_over". The caller's thread pays this once per event, never per frame.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class OutboxAppendBenchmark
{
    private readonly Dictionary<string, object> _parameters = new() { ["level"] = 8, ["time"] = 34, ["isWin"] = true, ["count"] = 12, ["Dx"] = 3, ["Dy"] = 5 };
    private TempFolder _folder = null!;
    private AnalyticsOutbox _outbox = null!;

    [GlobalSetup]
    public void Setup()
    {
        _folder = new TempFolder();
        _outbox = AnalyticsOutbox.Open(_folder.Path, new OutboxSettings { MaxQueuedEvents = int.MaxValue });
        _outbox.SetUserProperty("AB_Version", "AB_InterAds_v1");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _outbox.Dispose();
        _folder.Dispose();
    }

    [Benchmark]
    public void Append() => _outbox.Append("game_over", 1f, _parameters);
}
