namespace Vexel;

/// <summary>Severity of a log line, lowest first; <see cref="Log.Filter"/> passes a level and everything above it.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Assert,
    Error,
    Exception,

    /// <summary>A fact about the run itself (its start, its quit) that passes every filter.</summary>
    Notice,
}
