using Vexel;

namespace Zelk.Tests;

/// <summary>
/// A fresh process for one test as far as the framework can tell: empty static stores, a headless engine
/// stepped with a fixed delta, an in-memory preference store and the log captured (console sink removed).
/// </summary>
public sealed class SceneScope : IDisposable
{
    public const float Delta = 1f / 60f;

    public SceneScope(bool editor = true)
    {
        StaticStores.Reset();
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        Log.AddSink(LogSink);
        Prefs.Store = Store;
        App.IsEditor = editor;
        App.TargetFrameRate = -1;
        Platform = new HeadlessPlatform();
        Engine = new Engine(Platform);
    }

    public HeadlessPlatform Platform { get; }

    public Engine Engine { get; }

    public MemoryPrefsStore Store { get; } = new();

    public MemoryLogSink LogSink { get; } = new();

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
        StaticStores.Reset();
        Prefs.Store = new MemoryPrefsStore();
        App.IsEditor = false;
        Log.Reset();
    }
}
