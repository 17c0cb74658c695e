namespace Vexel;

/// <summary>Receives every log line that passes the filter. Called under the logger's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
