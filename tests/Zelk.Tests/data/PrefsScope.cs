using Vexel;

namespace Zelk.Tests.data;

/// <summary>A fresh in-memory preference store and a log capture for one test; restores the defaults after.</summary>
public sealed class PrefsScope : IDisposable
{
    public PrefsScope()
    {
        Log.Reset();
        Log.AddSink(LogSink);
        Prefs.Store = Store;
    }

    public MemoryPrefsStore Store { get; } = new();

    public MemoryLogSink LogSink { get; } = new();

    public void Dispose()
    {
        Prefs.Store = new MemoryPrefsStore();
        Log.Reset();
    }
}
