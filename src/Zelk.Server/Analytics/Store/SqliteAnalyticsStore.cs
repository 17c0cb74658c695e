using System.Data.Common;
using Microsoft.Data.Sqlite;
using SQLitePCL;
using Zelk.Server.Analytics.Collect;

namespace Zelk.Server.Analytics.Store;

/// <summary>
/// The embedded store: one SQLite file in WAL mode, written by one connection (SQLite has one writer per file) and read
/// through connections of their own, which never wait for the writer. Batches that arrive while a transaction commits
/// go together into the next one (<see cref="SqliteGroupCommit"/>), a savepoint each, so many share one disk sync.
/// <c>synchronous=FULL</c> syncs the journal at every commit, so an event the game deletes after the 2xx survives a
/// power cut; <c>NORMAL</c> in WAL mode would sync only at checkpoints and could lose the last commits with the machine.
/// </summary>
public sealed class SqliteAnalyticsStore : SqlAnalyticsStore
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private const string InsertSql = """
        INSERT INTO events (install, seq, time, day, session, name, value, params, props, level, is_win, seconds)
        VALUES (?1, ?2, ?3, ?4, ?5, ?6, ?7, ?8, ?9, ?10, ?11, ?12)
        ON CONFLICT (install, seq) DO NOTHING
        """;

    private readonly string _path;
    private sqlite3_stmt? _insert;
    private sqlite3? _insertDb;

    private SqliteAnalyticsStore(string path)
    {
        _path = path;
        Writes = new SqliteGroupCommit(OpenWriter);
    }

    public override string Description => "sqlite:" + _path;

    /// <summary>Opens or makes the file and its schema; throws <see cref="StoreUnavailableException"/> when it cannot.</summary>
    public static async Task<SqliteAnalyticsStore> OpenAsync(string path, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var store = new SqliteAnalyticsStore(Path.GetFullPath(path));
        try
        {
            await store.MigrateAsync(cancellationToken);
            return store;
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>The writer, which every write of the store goes through.</summary>
    internal SqliteGroupCommit Writes { get; }

    public override async ValueTask DisposeAsync()
    {
        await Writes.DisposeAsync();
        _insert?.Dispose();
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        Writes.WriteAsync<T>(work, cancellationToken);

    protected override async Task<DbConnection> OpenReadAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>
    /// Binds each event by position to one statement prepared on the writer's connection and steps it, straight
    /// through SQLite's API: most of an ingest's time is spent here, and a command object per row adds about a third.
    /// </summary>
    protected override Task<IReadOnlyList<CollectEvent>> InsertEventsAsync(DbConnection connection, DbTransaction transaction, CollectBatch batch, CancellationToken cancellationToken)
    {
        var db = ((SqliteConnection)connection).Handle!;
        // The statement belongs to the writer's connection, which a lost transaction replaces.
        if (_insertDb != db)
        {
            _insert?.Dispose();
            _insert = null;
            SqliteException.ThrowExceptionForRC(raw.sqlite3_prepare_v3(db, InsertSql, raw.SQLITE_PREPARE_PERSISTENT, out var prepared), db);
            _insert = prepared;
            _insertDb = db;
        }

        var insert = _insert!;
        raw.sqlite3_bind_text(insert, 1, batch.Install);
        var inserted = new List<CollectEvent>(batch.Events.Count);
        foreach (var e in batch.Events)
        {
            raw.sqlite3_bind_int64(insert, 2, e.Seq);
            raw.sqlite3_bind_int64(insert, 3, e.TimeMs);
            raw.sqlite3_bind_int(insert, 4, e.Day);
            raw.sqlite3_bind_text(insert, 5, e.Session);
            raw.sqlite3_bind_text(insert, 6, e.Name);
            _ = e.Value is { } value ? raw.sqlite3_bind_double(insert, 7, value) : raw.sqlite3_bind_null(insert, 7);
            raw.sqlite3_bind_text(insert, 8, e.Params);
            raw.sqlite3_bind_text(insert, 9, e.Props);
            BindInt(insert, 10, e.Level);
            BindInt(insert, 11, e.IsWin is { } win ? (win ? 1 : 0) : null);
            BindInt(insert, 12, e.Seconds);
            var result = raw.sqlite3_step(insert);
            try
            {
                SqliteException.ThrowExceptionForRC(result, db);
            }
            finally
            {
                raw.sqlite3_reset(insert);
            }

            if (raw.sqlite3_changes(db) == 1)
            {
                inserted.Add(e);
            }
        }

        return Task.FromResult<IReadOnlyList<CollectEvent>>(inserted);
    }

    protected override bool IsConflict(DbException exception) =>
        exception is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked };

    // A table keyed by (install, seq) alone needs no second tree for a row id.
    protected override string AdaptDdl(string statement) =>
        statement.StartsWith("CREATE TABLE", StringComparison.Ordinal) ? statement + " WITHOUT ROWID" : statement;

    private string ConnectionString(SqliteOpenMode mode) => new SqliteConnectionStringBuilder
    {
        DataSource = _path,
        Mode = mode,
        DefaultTimeout = 5,
    }.ToString();

    private SqliteConnection OpenWriter()
    {
        var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            using var pragmas = connection.CreateCommand();
            pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
            pragmas.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void BindInt(sqlite3_stmt statement, int index, int? value) =>
        _ = value is { } v ? raw.sqlite3_bind_int(statement, index, v) : raw.sqlite3_bind_null(statement, index);
}
