namespace Vexel;

/// <summary>Writes log lines to standard output.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry) => Console.Out.WriteLine(entry.ToString());
}
