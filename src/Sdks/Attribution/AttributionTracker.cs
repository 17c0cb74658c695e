using System.Text.Json;

namespace Sdks.Attribution;

/// <summary>
/// Stand-in for the attribution SDK: it takes its configuration, and on <see cref="Start"/> records that
/// configuration and the start time in <see cref="RecordFileName"/> in the data folder (when one is set).
/// A second start is ignored, as the real tracker starts once per process. Safe to call from any thread.
/// </summary>
public static class AttributionTracker
{
    public const string RecordFileName = "attribution.json";

    private static readonly object s_gate = new();
    private static string? s_dataFolder;
    private static string s_appGuid = string.Empty;
    private static AttributionLogLevel s_logLevel = AttributionLogLevel.Warn;
    private static bool s_retrieveAttribution;
    private static DateTimeOffset? s_startedAt;

    public static string? DataFolder
    {
        get
        {
            lock (s_gate)
            {
                return s_dataFolder;
            }
        }
    }

    public static string AppGuid
    {
        get
        {
            lock (s_gate)
            {
                return s_appGuid;
            }
        }
    }

    public static AttributionLogLevel LogLevel
    {
        get
        {
            lock (s_gate)
            {
                return s_logLevel;
            }
        }
    }

    public static bool RetrieveAttribution
    {
        get
        {
            lock (s_gate)
            {
                return s_retrieveAttribution;
            }
        }
    }

    public static bool IsStarted => StartedAt is not null;

    public static DateTimeOffset? StartedAt
    {
        get
        {
            lock (s_gate)
            {
                return s_startedAt;
            }
        }
    }

    public static string? RecordFilePath => DataFolder is { } folder ? Path.Combine(folder, RecordFileName) : null;

    public static void SetDataFolder(string? folder)
    {
        lock (s_gate)
        {
            s_dataFolder = folder;
        }
    }

    public static void SetAppGuid(string? appGuid)
    {
        lock (s_gate)
        {
            s_appGuid = appGuid ?? string.Empty;
        }
    }

    public static void SetLogLevel(AttributionLogLevel level)
    {
        lock (s_gate)
        {
            s_logLevel = level;
        }
    }

    public static void SetRetrieveAttribution(bool retrieve)
    {
        lock (s_gate)
        {
            s_retrieveAttribution = retrieve;
        }
    }

    /// <summary>Starts the tracker with the configuration set so far; later calls change nothing.</summary>
    public static void Start()
    {
        lock (s_gate)
        {
            if (s_startedAt is not null)
            {
                return;
            }

            s_startedAt = DateTimeOffset.Now;
            if (s_dataFolder is { Length: > 0 } folder)
            {
                TryWriteRecord(folder);
            }
        }
    }

    /// <summary>Back to an unconfigured tracker that has not started.</summary>
    public static void Reset()
    {
        lock (s_gate)
        {
            s_dataFolder = null;
            s_appGuid = string.Empty;
            s_logLevel = AttributionLogLevel.Warn;
            s_retrieveAttribution = false;
            s_startedAt = null;
        }
    }

    // The tracker runs on without its record when the folder cannot be written, as the real one runs offline.
    private static void TryWriteRecord(string folder)
    {
        var record = new Dictionary<string, object?>
        {
            ["appGuid"] = s_appGuid,
            ["logLevel"] = s_logLevel.ToString(),
            ["retrieveAttribution"] = s_retrieveAttribution,
            ["startedAt"] = s_startedAt,
        };

        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, RecordFileName);
            var temp = path + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(record));
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
        }
    }
}
