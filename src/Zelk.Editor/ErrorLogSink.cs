using Vexel;

namespace Zelk.Editor;

/// <summary>The editor's log: warnings and worse on standard error, so standard output holds only the command's own lines.</summary>
internal sealed class ErrorLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level is >= LogLevel.Warning and < LogLevel.Notice)
        {
            Console.Error.WriteLine(entry.ToString());
        }
    }
}
