namespace Vexel;

/// <summary>One log line as the sinks receive it. <see cref="StackTrace"/> is set for exceptions.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, DateTime Time)
{
    public override string ToString() =>
        StackTrace is null ? $"[{Level}] {Message}" : $"[{Level}] {Message}{Environment.NewLine}{StackTrace}";
}
