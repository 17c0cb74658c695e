using BenchmarkDotNet.Attributes;
using Sdks.AppEvents;
using Sdks.Outbox;
using TemplateGame;
using Vexel;
using Zelk.Server;
using Zelk.Testing;

namespace Zelk.Benchmarks.analytics;

/// <summary>
/// Steady frames of the template's scene while the outbox's sender is idle (nothing queued) against busy (posting
/// a backlog of 200,000 events to a local collector the whole time). The sender has its own thread, so the frame
/// should not tell the difference beyond noise. The allocation column counts every thread of the process, the
/// sender's included.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class FrameWithSenderBenchmark
{
    private const int Backlog = 200_000;

    private Engine _engine = null!;
    private TempFolder _folder = null!;
    private RunningServer _server = null!;

    [Params(false, true)]
    public bool SenderBusy { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _folder = new TempFolder();
        _server = ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null, Store = "sqlite:" + _folder.File("frames.db") }).Result;
        StaticStores.Reset();
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        AppEventsSdk.Configure(new AppEventsSettings
        {
            DataFolder = _folder.File("game"),
            Outbox = new OutboxSettings { CollectUrl = new Uri(_server.BaseAddress, "collect"), MaxQueuedEvents = Backlog * 2 },
        });
        if (SenderBusy)
        {
            var outbox = AppEventsSdk.Outbox!;
            for (var i = 0; i < Backlog; i++)
            {
                outbox.Append("play_level", 1f, new Dictionary<string, object> { ["level"] = i % 30, ["count"] = i });
            }
        }

        AppEventsSdk.GrantConsent();
        _engine = new Engine(new HeadlessPlatform());
        MainScene.Register(_engine.Scenes);
        _engine.Scenes.LoadScene(MainScene.BUILD_INDEX);
        for (var i = 0; i < 120; i++)
        {
            _engine.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        var left = AppEventsSdk.Outbox?.QueuedCount ?? 0;
        Console.WriteLine($"// sender busy: {SenderBusy}, events still queued at the end: {left}");
        _engine.Dispose();
        AppEventsSdk.Reset();
        _server.DisposeAsync().AsTask().Wait();
        _folder.Dispose();
    }

    [Benchmark]
    public void Frame() => _engine.Step(1f / 60f);
}
