/*
 * Builds an Engine on a HeadlessPlatform after pointing the static preferences at its own memory
 * store and setting the frame rate target, then steps it by hand; Dispose must run to undo the
 * static store.
 */
namespace Vexel.Tests;

/// <summary>A headless engine stepped with a fixed delta, with the log captured in memory.</summary>
public sealed class TestEngine : IDisposable
{
    public const float Delta = 1f / 60f;

    private readonly LogCapture _log = new();

    public TestEngine(int width = 540, int height = 960)
    {
        global::Vexel.Prefs.Store = Store;
        App.TargetFrameRate = -1;
        Platform = new HeadlessPlatform(width, height);
        Engine = new Engine(Platform);
    }

    public HeadlessPlatform Platform { get; }

    public Engine Engine { get; }

    public MemoryPrefsStore Store { get; } = new();

    public MemoryLogSink Log => _log.Sink;

    public void Step(int frames = 1, float delta = Delta)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(delta);
        }
    }

    public void Dispose()
    {
        Engine.Dispose();
        // A fresh store keeps this engine's preferences from showing up in whatever runs next.
        global::Vexel.Prefs.Store = new MemoryPrefsStore();
        _log.Dispose();
    }
}
