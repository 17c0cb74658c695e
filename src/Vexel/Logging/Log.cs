namespace Vexel;

/// <summary>
/// The engine logger: a level filter in front of replaceable sinks. Safe to call from any thread;
/// sinks are called one line at a time.
/// </summary>
public static class Log
{
    private static readonly object s_gate = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    /// <summary>The lowest level that passes. <see cref="LogLevel.Info"/> passes everything.</summary>
    public static LogLevel Filter { get; set; } = LogLevel.Info;

    public static IReadOnlyList<ILogSink> Sinks => s_sinks;

    public static void Info(string message) => Write(LogLevel.Info, message, null);

    /// <summary>A line about the run itself, such as its start or its quit, kept whatever the filter.</summary>
    public static void Notice(string message) => Write(LogLevel.Notice, message, null);

    public static void Warning(string message) => Write(LogLevel.Warning, message, null);

    public static void Assert(string message) => Write(LogLevel.Assert, message, null);

    public static void Error(string message) => Write(LogLevel.Error, message, null);

    public static void Exception(Exception exception) =>
        Write(LogLevel.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? string.Empty);

    /// <summary>An exception with where it was thrown, such as the component and object whose call threw it.</summary>
    public static void Exception(Exception exception, string source) =>
        Write(LogLevel.Exception, $"{source}: {exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? string.Empty);

    public static bool Passes(LogLevel level) => level == LogLevel.Notice || level >= Filter;

    public static void AddSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = s_sinks.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>Back to a console sink and a filter that passes everything.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_sinks = [new ConsoleLogSink()];
            Filter = LogLevel.Info;
        }
    }

    private static void Write(LogLevel level, string message, string? stackTrace)
    {
        if (!Passes(level))
        {
            return;
        }

        var entry = new LogEntry(level, message, stackTrace, DateTime.Now);
        lock (s_gate)
        {
            foreach (var sink in s_sinks)
            {
                WriteTo(sink, entry);
            }
        }
    }

    /// <summary>A sink that fails (a full disk, a closed pipe) loses its line; the caller and the other sinks go on.</summary>
    private static void WriteTo(ILogSink sink, in LogEntry entry)
    {
        try
        {
            sink.Write(entry);
        }
        catch (Exception e)
        {
            try
            {
                Console.Error.WriteLine($"Log sink {sink.GetType().Name} failed: {e.Message}");
            }
            catch (IOException)
            {
                // Standard error is gone as well; nothing is left to tell.
            }
        }
    }
}
