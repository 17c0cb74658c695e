using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Vexel;
using Vexel.Raylib;
using static Raylib_cs.Raylib;

namespace Zelk.Benchmarks.window;

/// <summary>
/// One frame of the window backend drawing a typical UI frame (panels, buttons, icons, captions), and an
/// empty one that shows the backend's own cost per frame, against an empty raylib frame in the same window. Needs a display (run it under xvfb-run); the frame cap and
/// VSync are off, so both measure drawing and presenting only.
/// </summary>
[Config(typeof(InProcessShortRun))]
[MemoryDiagnoser]
public class WindowFrameBenchmark
{
    private static readonly Color Panel = new(0.2f, 0.22f, 0.28f);
    private static readonly Color ButtonFill = new(0.25f, 0.55f, 0.9f);
    private static readonly Color Caption = new(0.95f, 0.95f, 0.95f);

    private readonly PlatformInput _input = new();
    private RaylibPlatform _platform = null!;
    private Vexel.Texture2D _icon = null!;

    [GlobalSetup]
    public void Setup()
    {
        _platform = new RaylibPlatform(new WindowOptions { Title = "frame benchmark", VSync = false });
        _platform.SetTargetFrameRate(0);
        _icon = new Vexel.Texture2D(64, 64);
        _icon.Fill(new Color(1f, 0.8f, 0.2f));
        for (var i = 0; i < 10; i++)
        {
            UiFrame();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _platform.Dispose();

    [Benchmark(Baseline = true)]
    public void EmptyRaylibFrame()
    {
        BeginDrawing();
        ClearBackground(Raylib_cs.Color.DarkGray);
        EndDrawing();
    }

    [Benchmark]
    public void EmptyBackendFrame()
    {
        _platform.PollInput(_input);
        _platform.BeginFrame(Color.Black);
        _platform.EndFrame();
    }

    [Benchmark]
    public void UiFrame()
    {
        var platform = _platform;
        platform.PollInput(_input);
        _input.PointerEvents.Clear();
        _input.Typed.Clear();
        platform.BeginFrame(new Color(0.12f, 0.13f, 0.16f));
        platform.DrawRect(new Rect(0f, 0f, 540f, 80f), Panel);
        platform.DrawText("Level 3", new Vector2(20f, 20f), 40f, Caption);
        platform.DrawTexture(_icon, new Rect(460f, 8f, 64f, 64f), Color.White);
        platform.DrawText("Wins: 12", new Vector2(300f, 28f), 28f, Caption);
        platform.PushClip(new Rect(20f, 120f, 500f, 600f));
        for (var i = 0; i < 3; i++)
        {
            var y = 140f + (i * 190f);
            platform.DrawRect(new Rect(40f, y, 460f, 160f), ButtonFill);
            platform.DrawTexture(_icon, new Rect(60f, y + 48f, 64f, 64f), Color.White);
            platform.DrawText("Play level", new Vector2(150f, y + 60f), 36f, Caption);
        }

        platform.PopClip();
        platform.DrawRect(new Rect(0f, 860f, 540f, 100f), Panel);
        platform.DrawText("Tap a button to play", new Vector2(20f, 890f), 24f, Caption);
        platform.EndFrame();
    }

    /// <summary>A short run in this process, so both frames share the one window raylib allows.</summary>
    private sealed class InProcessShortRun : ManualConfig
    {
        public InProcessShortRun() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
    }
}
