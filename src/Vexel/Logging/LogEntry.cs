namespace Vexel;

/// <summary>
/// One log line as the sinks receive it. <see cref="StackTrace"/> is set for exceptions. <see cref="ToString"/>
/// gives the line as sinks write it: the message on one line, with its controls escaped, and the stack trace's
/// frames on indented lines below it.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime Time)
{
    public override string ToString() =>
        StackTrace is null
            ? $"[{Level}] {LogText.Escape(Message)}"
            : $"[{Level}] {LogText.Escape(Message)}{Environment.NewLine}{LogText.EscapeTrace(StackTrace)}";
}
