namespace Vexel.Tests;

/// <summary>Routes the log into a memory sink for the life of a test, then restores the defaults.</summary>
public sealed class LogCapture : IDisposable
{
    public LogCapture()
    {
        Log.Reset();
        Log.RemoveSink(Log.Sinks[0]);
        Log.AddSink(Sink);
    }

    public MemoryLogSink Sink { get; } = new();

    public void Dispose() => Log.Reset();
}
