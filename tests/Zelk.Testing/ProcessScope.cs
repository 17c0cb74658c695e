using Sdks.AppEvents;
using Sdks.Attribution;
using Vexel;

namespace Zelk.Testing;

/// <summary>
/// A fresh process as far as the engine, the framework and the SDK stand-ins can tell, for one test: no
/// engine, the log in memory only, an in-memory preference store, the app's defaults (with the editor flag
/// given), empty framework stores, fresh SDK stand-ins and main-thread dispatcher. Disposing resets it all again.
/// Tests that use it share process-wide state, so they run in one sequential collection per test project.
/// </summary>
public class ProcessScope : IDisposable
{
    public ProcessScope(bool editor = true)
    {
        Reset();
        Log.RemoveSink(Log.Sinks[0]);
        Log.AddSink(LogSink);
        Prefs.Store = Store;
        App.IsEditor = editor;
    }

    public MemoryPrefsStore Store { get; } = new();

    /// <summary>Every line logged during the test.</summary>
    public MemoryLogSink LogSink { get; } = new();

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    private static void Reset()
    {
        Engine.Current?.Dispose();
        Log.Reset();
        App.Reset();
        Prefs.Store = new MemoryPrefsStore();
        Settings.FilePath = null;
        MainThreadDispatcher.Current = new MainThreadDispatcher();
        StaticStores.Reset();
        AppEventsSdk.Reset();
        AttributionTracker.Reset();
    }
}
