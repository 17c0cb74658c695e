using System.Buffers;
using System.Globalization;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Sdks.Outbox;

/// <summary>
/// The analytics outbox: a SQLite file in WAL mode in the data folder that holds every event until the studio's
/// server has taken it, with a sender on its own thread (<see cref="OutboxSender"/>). Each event gets the install id
/// (made on first use and kept in the file), the next sequence number of the install (from 1, no gaps), its UTC time
/// in milliseconds, the session id and the current user properties.
/// <para>
/// <see cref="Append"/> has committed the event when it returns, so a killed process loses none; the caller's thread
/// is the only writer of the file, and the sender reads beside it (WAL readers never block a writer) and records
/// what the server took in <see cref="AckFileName"/>, which the next append turns into a delete. A file that cannot
/// be opened or read is moved aside (<c>.corrupt-</c> and a UTC time stamp) with an error line, and a new one (a new
/// install) takes its place. Safe to call from any thread.
/// </para>
/// </summary>
public sealed class AnalyticsOutbox : IDisposable
{
    public const string FileName = "analytics-outbox.db";
    public const string AckFileName = "analytics-outbox.ack";

    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;

    private static readonly JsonWriterOptions s_jsonOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly OutboxSettings _settings;
    private readonly ArrayBufferWriter<byte> _buffer = new(1024);
    private readonly Utf8JsonWriter _json;
    private readonly Dictionary<string, string> _props = new(StringComparer.Ordinal);
    private readonly OutboxSender? _sender;

    private SqliteConnection? _connection;
    private SqliteCommand? _insert;
    private SqliteParameter? _insertSeq;
    private SqliteParameter? _insertBody;
    private string _install = string.Empty;
    private long _nextSeq = 1;
    private long _removedThrough;
    private long _acked;
    private long _skipped;
    private long _notKept;
    private int _generation;
    private bool _damaged;
    private byte[] _propsJson = "{}"u8.ToArray();
    private string _session = NewId();
    private long? _pausedAt;
    private volatile bool _sendingAllowed;
    private bool _disposed;

    private AnalyticsOutbox(string folder, OutboxSettings settings)
    {
        _settings = settings;
        FilePath = System.IO.Path.Combine(folder, FileName);
        AckPath = System.IO.Path.Combine(folder, AckFileName);
        _json = new Utf8JsonWriter(_buffer, s_jsonOptions);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The open below fails and says so.
        }

        lock (_gate)
        {
            OpenOrReplace();
        }

        if (settings.CollectUrl is not null)
        {
            _sender = new OutboxSender(this, settings);
        }
    }

    public string FilePath { get; }

    private string AckPath { get; }

    /// <summary>The install's random id, kept in the file; a replaced file starts a new install.</summary>
    public string InstallId
    {
        get
        {
            lock (_gate)
            {
                return _install;
            }
        }
    }

    /// <summary>New at every launch, and at a resume after a pause of <see cref="OutboxSettings.SessionTimeout"/> or more.</summary>
    public string SessionId
    {
        get
        {
            lock (_gate)
            {
                return _session;
            }
        }
    }

    /// <summary>The sequence number of the last event appended; 0 before the first.</summary>
    public long LastSeq
    {
        get
        {
            lock (_gate)
            {
                return _nextSeq - 1;
            }
        }
    }

    /// <summary>Events kept and not yet taken by the server.</summary>
    public long QueuedCount
    {
        get
        {
            lock (_gate)
            {
                return _nextSeq - 1 - Math.Max(Math.Max(Volatile.Read(ref _acked), Volatile.Read(ref _skipped)), _removedThrough);
            }
        }
    }

    /// <summary>The last sequence number the server has taken.</summary>
    public long AckedThrough => Volatile.Read(ref _acked);

    internal bool SendingAllowed => _sendingAllowed;

    /// <summary>Opens (or makes) the outbox in <paramref name="folder"/>; with a collect URL its sender starts, held back until <see cref="AllowSending"/>.</summary>
    public static AnalyticsOutbox Open(string folder, OutboxSettings settings)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        ArgumentNullException.ThrowIfNull(settings);
        return new AnalyticsOutbox(folder, settings);
    }

    /// <summary>Commits the event with its sequence number before returning. Values are numbers, booleans, texts or null; anything else goes as its text.</summary>
    public void Append(string name, float? value, IEnumerable<KeyValuePair<string, object>>? parameters)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        bool wake;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_damaged)
            {
                Replace("unreadable while sending");
            }

            if (!TryAppend(name, value, parameters) && Replace("damaged while appending"))
            {
                TryAppend(name, value, parameters);
            }

            wake = QueuedCountLocked() >= OutboxSettings.MaxBatchEvents;
        }

        if (wake)
        {
            _sender?.Wake();
        }
    }

    /// <summary>Kept in the file; every later event carries the current properties.</summary>
    public void SetUserProperty(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _props[name] = value;
            _propsJson = PropsJson();
            try
            {
                using var command = Command("INSERT OR REPLACE INTO props(name, value) VALUES($name, $value)");
                command?.Parameters.AddWithValue("$name", name);
                command?.Parameters.AddWithValue("$value", value);
                command?.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                _settings.Error?.Invoke("Analytics outbox: user property not kept: " + e.Message);
            }
        }
    }

    /// <summary>The app went to the background (true) or came back (false); a long enough pause starts a new session.</summary>
    public void SetPaused(bool paused)
    {
        lock (_gate)
        {
            var now = _settings.Time.GetTimestamp();
            if (paused)
            {
                _pausedAt ??= now;
                return;
            }

            if (_pausedAt is { } since && _settings.Time.GetElapsedTime(since, now) >= _settings.SessionTimeout)
            {
                _session = NewId();
            }

            _pausedAt = null;
        }
    }

    /// <summary>The player's consent is recorded: from now on the sender posts, the events queued before it first.</summary>
    public void AllowSending()
    {
        _sendingAllowed = true;
        _sender?.Wake();
    }

    /// <summary>Stops the sender after one last try of at most <paramref name="lastTry"/> (none once consent is missing), then closes the file.</summary>
    public void Close(TimeSpan lastTry)
    {
        _sender?.Stop(lastTry);
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            CloseConnection();
        }

        _json.Dispose();
    }

    public void Dispose() => Close(TimeSpan.Zero);

    /// <summary>The next events to send, oldest first, read on the sender's own connection; empty when none wait.</summary>
    internal List<(long Seq, byte[] Body)> ReadBatch(SqliteConnection reader, int limit)
    {
        long after;
        lock (_gate)
        {
            after = Math.Max(Math.Max(_acked, _skipped), _removedThrough);
        }

        var batch = new List<(long, byte[])>();
        using var command = reader.CreateCommand();
        command.CommandText = "SELECT seq, body FROM events WHERE seq > $after ORDER BY seq LIMIT $limit";
        command.Parameters.AddWithValue("$after", after);
        command.Parameters.AddWithValue("$limit", limit);
        using var rows = command.ExecuteReader();
        while (rows.Read())
        {
            batch.Add((rows.GetInt64(0), (byte[])rows.GetValue(1)));
        }

        return batch;
    }

    /// <summary>The install, the last sequence number the server took and the file's generation, for a batch read now.</summary>
    internal (string Install, long Acked, int Generation) Marks()
    {
        lock (_gate)
        {
            return (_install, _acked, _generation);
        }
    }

    /// <summary>
    /// The server took (or, with <paramref name="refused"/>, gave up on) the events through <paramref name="seq"/>:
    /// recorded in the ack file at once, deleted from the outbox by the next append.
    /// </summary>
    internal void MarkDone(int generation, long seq, bool refused)
    {
        string marks;
        lock (_gate)
        {
            if (generation != _generation || _disposed)
            {
                return;
            }

            if (refused)
            {
                _skipped = Math.Max(_skipped, seq);
            }
            else
            {
                _acked = Math.Max(_acked, seq);
            }

            marks = string.Create(CultureInfo.InvariantCulture, $"{_install} {_acked} {_skipped}\n");
        }

        // Outside the lock, so an append never waits on this write; only the sender writes the file.
        WriteAckFile(marks);
    }

    /// <summary>The sender could not read the file: the next append replaces it. One line until then, not one per try.</summary>
    internal void ReportDamage(string problem)
    {
        lock (_gate)
        {
            if (!_damaged)
            {
                _damaged = true;
                _settings.Error?.Invoke("Analytics outbox: read failed, the file will be replaced: " + problem);
            }
        }
    }

    internal static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    internal static SqliteConnection Connect(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = SqliteOpenMode.ReadWriteCreate,
        }.ToString());
        connection.Open();
        return connection;
    }

    private static string NewId() => Guid.NewGuid().ToString("N");

    private long QueuedCountLocked() => _nextSeq - 1 - Math.Max(Math.Max(_acked, _skipped), _removedThrough);

    private bool TryAppend(string name, float? value, IEnumerable<KeyValuePair<string, object>>? parameters)
    {
        if (_connection is null)
        {
            return true;
        }

        var seq = _nextSeq;
        var body = Body(seq, name, value, parameters);
        try
        {
            // The delete of what the server took, and of the oldest past the bound, rides on this commit.
            var done = Math.Max(_acked, _skipped);
            var cut = seq - _settings.MaxQueuedEvents;
            var removeThrough = Math.Max(done, cut);
            if (removeThrough > _removedThrough)
            {
                Execute("BEGIN IMMEDIATE");
                try
                {
                    using (var delete = Command("DELETE FROM events WHERE seq <= $through"))
                    {
                        delete!.Parameters.AddWithValue("$through", removeThrough);
                        delete.ExecuteNonQuery();
                    }

                    using (var meta = Command("INSERT OR REPLACE INTO meta(key, value) VALUES('removed', $value)"))
                    {
                        meta!.Parameters.AddWithValue("$value", removeThrough.ToString(CultureInfo.InvariantCulture));
                        meta.ExecuteNonQuery();
                    }

                    Insert(seq, body);
                    Execute("COMMIT");
                }
                catch
                {
                    Execute("ROLLBACK", quiet: true);
                    throw;
                }

                _removedThrough = removeThrough;
            }
            else
            {
                Insert(seq, body);
            }

            _nextSeq = seq + 1;
            if (_notKept > 0)
            {
                _settings.Warning?.Invoke(string.Create(CultureInfo.InvariantCulture, $"Analytics outbox: events kept again, {_notKept} were not"));
                _notKept = 0;
            }

            return true;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return false;
        }
        catch (SqliteException e)
        {
            // A full disk or a lost folder: this event cannot be kept; the next may be. One line per outage.
            if (_notKept++ == 0)
            {
                _settings.Error?.Invoke("Analytics outbox: events not kept until the file can be written again: " + name + ": " + e.Message);
            }

            return true;
        }
    }

    private void Insert(long seq, byte[] body)
    {
        _insertSeq!.Value = seq;
        _insertBody!.Value = body;
        _insert!.ExecuteNonQuery();
    }

    private byte[] Body(long seq, string name, float? value, IEnumerable<KeyValuePair<string, object>>? parameters)
    {
        _buffer.Clear();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteNumber("seq", seq);
        var time = _settings.Time.GetUtcNow().UtcDateTime;
        _json.WriteString("time", time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
        _json.WriteString("session", _session);
        _json.WriteString("name", name);
        _json.WritePropertyName("value");
        if (value is { } v && float.IsFinite(v))
        {
            _json.WriteNumberValue(v);
        }
        else
        {
            _json.WriteNullValue();
        }

        _json.WriteStartObject("params");
        foreach (var (key, item) in parameters ?? [])
        {
            _json.WritePropertyName(key);
            WriteValue(_json, item);
        }

        _json.WriteEndObject();
        _json.WritePropertyName("props");
        _json.WriteRawValue(_propsJson, skipInputValidation: true);
        _json.WriteEndObject();
        _json.Flush();
        return _buffer.WrittenSpan.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter json, object? item)
    {
        switch (item)
        {
            case null:
                json.WriteNullValue();
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case int or long or short or byte or sbyte or ushort or uint:
                json.WriteNumberValue(Convert.ToInt64(item, CultureInfo.InvariantCulture));
                break;
            case float or double or decimal:
                var d = Convert.ToDouble(item, CultureInfo.InvariantCulture);
                if (double.IsFinite(d))
                {
                    json.WriteNumberValue(d);
                }
                else
                {
                    json.WriteNullValue();
                }

                break;
            default:
                json.WriteStringValue(Convert.ToString(item, CultureInfo.InvariantCulture));
                break;
        }
    }

    private byte[] PropsJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, s_jsonOptions))
        {
            json.WriteStartObject();
            foreach (var (name, value) in _props.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                json.WriteString(name, value);
            }

            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private void OpenOrReplace()
    {
        var problem = TryOpen();
        if (problem is not null)
        {
            Replace(problem);
        }
    }

    /// <summary>Moves the file aside and opens a new one; false (logged) when even that fails, which leaves the outbox off.</summary>
    private bool Replace(string problem)
    {
        CloseConnection();
        _damaged = false;
        _generation++;
        var aside = MoveAside();
        _settings.Error?.Invoke("Analytics outbox unreadable (" + problem + "), moved aside: " + aside);
        var again = TryOpen();
        if (again is null)
        {
            return true;
        }

        CloseConnection();
        _settings.Error?.Invoke("Analytics outbox cannot be made, events are not kept: " + again);
        return false;
    }

    /// <summary>Opens the file and reads its marks; answers what is wrong with it, or null.</summary>
    private string? TryOpen()
    {
        try
        {
            _connection = Connect(FilePath);
            Execute("PRAGMA journal_mode=WAL");
            // The writer never checkpoints, so an append never waits for one: the sender does it.
            Execute("PRAGMA wal_autocheckpoint=0");
            Execute("PRAGMA synchronous=NORMAL");
            if (Scalar("PRAGMA quick_check") is not "ok")
            {
                return "integrity check failed";
            }

            Execute("CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL)");
            Execute("CREATE TABLE IF NOT EXISTS events(seq INTEGER PRIMARY KEY, body BLOB NOT NULL)");
            Execute("CREATE TABLE IF NOT EXISTS props(name TEXT PRIMARY KEY, value TEXT NOT NULL)");
            var install = Scalar("SELECT value FROM meta WHERE key = 'install'") as string;
            var lastSeq = Scalar("SELECT coalesce(max(seq), 0) FROM events") is long last ? last : 0;
            if (install is null)
            {
                if (lastSeq > 0)
                {
                    return "events without an install id";
                }

                install = NewId();
                using var command = Command("INSERT INTO meta(key, value) VALUES('install', $install)");
                command!.Parameters.AddWithValue("$install", install);
                command.ExecuteNonQuery();
            }

            var removed = long.TryParse(Scalar("SELECT value FROM meta WHERE key = 'removed'") as string, NumberStyles.None, CultureInfo.InvariantCulture, out var r) ? r : 0;
            var (acked, skipped) = ReadAckFile(install);
            _install = install;
            _acked = acked;
            _skipped = skipped;
            _removedThrough = removed;
            _nextSeq = Math.Max(Math.Max(lastSeq, removed), Math.Max(acked, skipped)) + 1;

            _props.Clear();
            using (var command = Command("SELECT name, value FROM props"))
            using (var rows = command!.ExecuteReader())
            {
                while (rows.Read())
                {
                    _props[rows.GetString(0)] = rows.GetString(1);
                }
            }

            _propsJson = PropsJson();
            _insert = Command("INSERT INTO events(seq, body) VALUES($seq, $body)");
            _insertSeq = _insert!.Parameters.Add("$seq", SqliteType.Integer);
            _insertBody = _insert.Parameters.Add("$body", SqliteType.Blob);
            _insert.Prepare();
            return null;
        }
        catch (SqliteException e)
        {
            CloseConnection();
            return e.Message;
        }
    }

    private (long Acked, long Skipped) ReadAckFile(string install)
    {
        try
        {
            var parts = File.Exists(AckPath) ? File.ReadAllText(AckPath).Split(' ', StringSplitOptions.TrimEntries) : [];
            if (parts.Length == 3 && parts[0] == install
                && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var acked)
                && long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var skipped))
            {
                return (acked, skipped);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _settings.Error?.Invoke("Analytics outbox: ack file unreadable, unsent events may go twice: " + e.Message);
        }

        return (0, 0);
    }

    /// <summary>Written whole and renamed into place, so a kill leaves the old marks or the new ones.</summary>
    private void WriteAckFile(string marks)
    {
        var temp = AckPath + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.ASCII.GetBytes(marks));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, AckPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _settings.Error?.Invoke("Analytics outbox: ack file not written, sent events may go again: " + e.Message);
        }
    }

    private string MoveAside()
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = FilePath + ".corrupt-" + stamp;
        for (var n = 1; System.IO.Path.Exists(aside); n++)
        {
            aside = FilePath + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (Directory.Exists(FilePath))
            {
                Directory.Move(FilePath, aside);
            }
            else if (File.Exists(FilePath))
            {
                File.Move(FilePath, aside);
            }

            // The journal belongs to the damaged file; the ack file's marks to its install.
            if (File.Exists(FilePath + "-wal"))
            {
                File.Move(FilePath + "-wal", aside + "-wal");
            }

            File.Delete(FilePath + "-shm");
            File.Delete(AckPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _settings.Error?.Invoke("Analytics outbox not moved aside: " + e.Message);
        }

        return aside;
    }

    private SqliteCommand? Command(string sql)
    {
        if (_connection is null)
        {
            return null;
        }

        var command = _connection.CreateCommand();
        command.CommandText = sql;
        return command;
    }

    private void Execute(string sql, bool quiet = false)
    {
        try
        {
            using var command = Command(sql);
            command?.ExecuteNonQuery();
        }
        catch (SqliteException) when (quiet)
        {
        }
    }

    private object? Scalar(string sql)
    {
        using var command = Command(sql);
        return command?.ExecuteScalar();
    }

    private void CloseConnection()
    {
        _insert?.Dispose();
        _insert = null;
        _connection?.Dispose();
        _connection = null;
    }
}
