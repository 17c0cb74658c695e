using System.Buffers;
using System.Text;
using System.Text.Json;
using Sdks.Outbox;

namespace Sdks.AppEvents;

/// <summary>
/// Stand-in for the app-events SDK. <see cref="Init"/> completes on a worker thread and calls back there;
/// once initialised, every logged event is appended to <see cref="EventsFileName"/> in the data folder as one
/// JSON line: name, value, parameters, time. With <see cref="AppEventsSettings.Outbox"/> set, the analytics outbox in
/// the data folder (<see cref="Outbox"/>) keeps the events given to <see cref="AppendToOutbox"/>, initialised or not,
/// and the user properties, and sends them to the studio's server once <see cref="GrantConsent"/> is called. Safe to
/// call from any thread.
/// </summary>
public static class AppEventsSdk
{
    public const string EventsFileName = "app-events.jsonl";

    /// <summary>The event <see cref="ActivateApp"/> logs, as the real SDK reports an activation.</summary>
    public const string ActivateAppEventName = "fb_mobile_activate_app";

    private static readonly object s_gate = new();

    // One line's buffer and writer, reused under the gate: a game logs events all session long.
    private static readonly ArrayBufferWriter<byte> s_line = new();
    private static readonly Utf8JsonWriter s_writer = new(s_line);
    private static AppEventsSettings s_settings = new();
    private static bool s_initialized;
    private static int s_generation;
    private static AnalyticsOutbox? s_outbox;

    public static AppEventsSettings Settings
    {
        get
        {
            lock (s_gate)
            {
                return s_settings;
            }
        }
    }

    public static bool IsInitialized
    {
        get
        {
            lock (s_gate)
            {
                return s_initialized;
            }
        }
    }

    public static string AppId => Settings.AppId;

    /// <summary>The event log file, or null while no data folder is set.</summary>
    public static string? EventsFilePath => Settings.DataFolder is { } folder ? Path.Combine(folder, EventsFileName) : null;

    /// <summary>The analytics outbox of the configured data folder, or null without one.</summary>
    public static AnalyticsOutbox? Outbox
    {
        get
        {
            lock (s_gate)
            {
                return s_outbox;
            }
        }
    }

    /// <summary>
    /// Takes effect for the next <see cref="Init"/>; events already written stay where they are. The outbox of the new
    /// settings opens at once, so user properties set before the initialisation completes are kept.
    /// </summary>
    public static void Configure(AppEventsSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        AnalyticsOutbox? previous;
        lock (s_gate)
        {
            s_settings = settings;
            previous = s_outbox;
            s_outbox = settings is { Outbox: { } outbox, DataFolder: { Length: > 0 } folder } && TryMakeFolder(folder)
                ? AnalyticsOutbox.Open(folder, outbox)
                : null;
        }

        previous?.Dispose();
    }

    /// <summary>
    /// Starts initialisation and returns at once. <paramref name="onInitComplete"/> runs on a worker thread when it
    /// has ended either way; <see cref="IsInitialized"/> tells the outcome.
    /// </summary>
    public static void Init(Action? onInitComplete)
    {
        AppEventsSettings settings;
        int generation;
        lock (s_gate)
        {
            settings = s_settings;
            generation = s_generation;
        }

        _ = Task.Run(async () =>
        {
            // A gate that faults or is cancelled is a failed start, which still calls back.
            var ready = await HasPassed(settings.InitGate).ConfigureAwait(false) && TryPrepare(settings);
            lock (s_gate)
            {
                // A reset while this ran makes its outcome stale.
                if (generation != s_generation)
                {
                    return;
                }

                s_initialized |= ready;
            }

            onInitComplete?.Invoke();
        });
    }

    /// <summary>Logs the activation event and keeps it in the outbox.</summary>
    /// <exception cref="InvalidOperationException">The SDK is not initialised.</exception>
    public static void ActivateApp()
    {
        LogAppEvent(ActivateAppEventName);
        AppendToOutbox(ActivateAppEventName);
    }

    /// <summary>Writes the event to the event log; the outbox takes it through <see cref="AppendToOutbox"/>.</summary>
    /// <exception cref="InvalidOperationException">The SDK is not initialised.</exception>
    public static void LogAppEvent(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(logEvent);
        var time = DateTimeOffset.Now;
        lock (s_gate)
        {
            if (!s_initialized || s_settings.DataFolder is not { } folder)
            {
                throw new InvalidOperationException("The app-events SDK is not initialised; call Init first");
            }

            try
            {
                AppendLine(Path.Combine(folder, EventsFileName), FormatLine(logEvent, valueToSum, parameters, time));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // An event that cannot be written is dropped, as the real SDK drops one it cannot send.
            }
        }
    }

    /// <summary>
    /// Commits the event to the analytics outbox before returning, whether or not the SDK is initialised, with the
    /// current user properties; nothing without an outbox. Call it once per event: each call is a new event.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty.</exception>
    public static void AppendToOutbox(string logEvent, float? valueToSum = null, Dictionary<string, object>? parameters = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(logEvent);
        lock (s_gate)
        {
            s_outbox?.Append(logEvent, valueToSum, parameters);
        }
    }

    /// <summary>Kept in the outbox whether or not the SDK is initialised; every later event carries it.</summary>
    public static void SetUserProperty(string name, string value) => Outbox?.SetUserProperty(name, value);

    /// <summary>The app went to the background (true) or came back (false); a long pause starts a new session.</summary>
    public static void SetAppPaused(bool paused) => Outbox?.SetPaused(paused);

    /// <summary>The player's consent is recorded: the outbox may send, the events it holds first.</summary>
    public static void GrantConsent() => Outbox?.AllowSending();

    /// <summary>At quit: the outbox's last try to send, bounded by <paramref name="lastTry"/>, then it closes.</summary>
    public static void Close(TimeSpan lastTry)
    {
        AnalyticsOutbox? outbox;
        lock (s_gate)
        {
            outbox = s_outbox;
            s_outbox = null;
        }

        outbox?.Close(lastTry);
    }

    /// <summary>The events written so far, oldest first.</summary>
    public static IReadOnlyList<AppEventRecord> ReadEvents()
    {
        string[] lines;
        lock (s_gate)
        {
            if (EventsFilePath is not { } path || !File.Exists(path))
            {
                return [];
            }

            lines = File.ReadAllLines(path, Encoding.UTF8);
        }

        // A line torn by a crash mid-write is skipped; the lines around it still read.
        return lines.Select(TryParseLine).OfType<AppEventRecord>().ToList();
    }

    /// <summary>Back to a fresh, uninitialised SDK with default settings; an initialisation in flight is forgotten.</summary>
    public static void Reset()
    {
        Close(TimeSpan.Zero);
        lock (s_gate)
        {
            s_generation++;
            s_initialized = false;
            s_settings = new AppEventsSettings();
        }
    }

    private static async Task<bool> HasPassed(Task gate)
    {
        try
        {
            await gate.ConfigureAwait(false);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool TryPrepare(AppEventsSettings settings)
    {
        return !string.IsNullOrWhiteSpace(settings.AppId) && !string.IsNullOrWhiteSpace(settings.DataFolder)
            && TryMakeFolder(settings.DataFolder);
    }

    private static bool TryMakeFolder(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    // A line left without its end by a crash mid-write is ended first, so the new event gets a line of its own.
    private static void AppendLine(string path, ReadOnlySpan<byte> line)
    {
        // Unbuffered: the line goes to the file in one write, and no buffer is made per event.
        using var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
        if (file.Length > 0)
        {
            file.Seek(-1, SeekOrigin.End);
            if (file.ReadByte() != '\n')
            {
                file.WriteByte((byte)'\n');
            }
        }

        file.Seek(0, SeekOrigin.End);
        file.Write(line);
    }

    /// <summary>The event as one JSON line, its end included, in the reused buffer; call under the gate.</summary>
    private static ReadOnlySpan<byte> FormatLine(string name, float? value, Dictionary<string, object>? parameters, DateTimeOffset time)
    {
        s_line.ResetWrittenCount();
        s_writer.Reset();
        var writer = s_writer;
        writer.WriteStartObject();
        writer.WriteString("name", name);
        writer.WritePropertyName("value");
        if (value is { } v && float.IsFinite(v))
        {
            writer.WriteNumberValue(v);
        }
        else
        {
            writer.WriteNullValue();
        }

        writer.WriteStartObject("parameters");
        if (parameters is not null)
        {
            foreach (var (key, item) in parameters)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, item);
            }
        }

        writer.WriteEndObject();
        writer.WriteString("time", time);
        writer.WriteEndObject();

        writer.Flush();
        s_line.Write("\n"u8);
        return s_line.WrittenSpan;
    }

    /// <summary>The usual parameter values written as the serializer writes them, without its text in between.</summary>
    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case string text:
                writer.WriteStringValue(text);
                break;
            case int number:
                writer.WriteNumberValue(number);
                break;
            case long number:
                writer.WriteNumberValue(number);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            default:
                writer.WriteRawValue(FormatValue(value));
                break;
        }
    }

    // A value the serializer cannot write goes in as its text, so one odd parameter never loses the event.
    private static string FormatValue(object? value)
    {
        if (value is null)
        {
            return "null";
        }

        try
        {
            return JsonSerializer.Serialize(value, value.GetType());
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or ArgumentException or InvalidOperationException)
        {
            return JsonSerializer.Serialize(value.ToString());
        }
    }

    private static AppEventRecord? TryParseLine(string line)
    {
        if (line.Length == 0)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(line);
            var root = document.RootElement;
            var value = root.GetProperty("value");
            var parameters = root.GetProperty("parameters").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.Clone());
            return new AppEventRecord(
                root.GetProperty("name").GetString() ?? string.Empty,
                value.ValueKind == JsonValueKind.Null ? null : value.GetSingle(),
                parameters,
                root.GetProperty("time").GetDateTimeOffset());
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}
