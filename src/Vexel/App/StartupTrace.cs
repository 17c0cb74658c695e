using System.Diagnostics;
using System.Globalization;

namespace Vexel;

/// <summary>
/// Time stamps of the start-up, for finding where a cold start spends its time. Off unless the environment
/// variable <see cref="Variable"/> is "1"; then each <see cref="Mark"/> writes one line to standard error with
/// the milliseconds since the process started and since the previous stamp. Off, a stamp costs one field read.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "ZELK_STARTUP_TRACE";

    private static readonly bool s_enabled = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly Stopwatch s_watch = Stopwatch.StartNew();

    /// <summary>What the process had spent before this type was first used: the runtime's own start and Main's first lines.</summary>
    private static readonly double s_offset = s_enabled ? SinceProcessStart() : 0d;

    private static double s_last;

    public static bool Enabled => s_enabled;

    /// <summary>Stamps the end of <paramref name="stage"/>. Called from the main thread only.</summary>
    public static void Mark(string stage)
    {
        if (!s_enabled)
        {
            return;
        }

        var now = s_offset + s_watch.Elapsed.TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup {now,7:F1} ms  +{now - s_last,6:F1} ms  {stage}"));
        s_last = now;
    }

    private static double SinceProcessStart()
    {
        using var process = Process.GetCurrentProcess();
        return (DateTime.Now - process.StartTime).TotalMilliseconds;
    }
}
