using _ZelkModules;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Sdks.AppEvents;
using Sdks.Attribution;
using TemplateGame;
using Vexel;
using Vexel.Raylib;
using Zelk;
using State = _ZelkModules.CheatCode.ShowCheatCodeState;

namespace Zelk.Benchmarks.window;

/// <summary>
/// The template game's in-game frame in the real 540 x 960 window with the game's font, the cheat menu closed (the
/// baseline) and open with the template's entries. Needs a display (run it under xvfb-run); the frame cap and VSync
/// are off, so both measure the frame's work, its drawing and presenting. The budget of the open menu: 1.2 times the
/// closed frame and zero bytes a frame. Each case runs in a process of its own, with its own window and GL context.
/// </summary>
[Config(typeof(NoisyDisplayRun))]
[MemoryDiagnoser]
public class CheatMenuWindowBenchmark
{
    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-bench-").FullName;
    private IPlatform _platform = null!;
    private Engine _engine = null!;
    private CheatCode _menu = null!;

    [GlobalSetup]
    public void Setup()
    {
        StaticStores.Reset();
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        App.IsEditor = true;
        App.DataFolder = _folder;
        Prefs.Store = new MemoryPrefsStore();
        Prefs.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 1);
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "bench", DataFolder = _folder });
        AttributionTracker.SetDataFolder(_folder);
        var font = Path.Combine(Resources.Root, MainScene.FONT_FILE);
        var window = new RaylibPlatform(new WindowOptions { Title = "cheat menu benchmark", VSync = false, FontPath = File.Exists(font) ? font : null });
        // The bus asks for 60 frames a second; held unpaced, the frames are measured, not waited for.
        _platform = new FixedFrameRatePlatform(window, 0);
        _engine = new Engine(_platform);
        MainScene.Register(_engine.Scenes);
        _engine.Scenes.LoadScene(MainScene.BUILD_INDEX);
        Step(120);
        // The level stands still, so every frame of both cases draws the same in-game screen: running, its
        // countdown would end in the lose screen part of the way through a run.
        Clock.TimeScale = 0f;
        _menu = ModuleController.cheatCode!;
        // Once open, so the level's field editors are registered as a tester sees them.
        _menu.SetCheatCodeState(State.ShowCheatCode);
        Step(60);
        _menu.SetCheatCodeState(State.Hide);
        Step(60);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _platform.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void MenuClosed() => FrameIn(State.Hide);

    [Benchmark]
    public void MenuOpen() => FrameIn(State.ShowCheatCode);

    /// <summary>A frame in the state; the first frame of a run switches to it (an opening registers the field editors again).</summary>
    private void FrameIn(State state)
    {
        if (_menu.showCheatCodeState != state)
        {
            _menu.SetCheatCodeState(state);
        }

        _engine.Step(1f / 60f);
    }

    private void Step(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            _engine.Step(1f / 60f);
        }
    }

    /// <summary>Twenty iterations after five warm-ups: a software-rendered display shared with other work is noisy.</summary>
    private sealed class NoisyDisplayRun : ManualConfig
    {
        public NoisyDisplayRun() => AddJob(Job.Default.WithWarmupCount(5).WithIterationCount(20));
    }
}
