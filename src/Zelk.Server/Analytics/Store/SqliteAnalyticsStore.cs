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
    private readonly SqliteStatements _statements = new();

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
        _statements.Dispose();
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        Writes.WriteAsync<T>(work, cancellationToken);

    protected override async Task<DbConnection> OpenReadAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    /// <summary>Binds each event by position to one statement prepared on the writer's connection and runs it.</summary>
    protected override Task<IReadOnlyList<CollectEvent>> InsertEventsAsync(DbConnection connection, DbTransaction transaction, CollectBatch batch, CancellationToken cancellationToken)
    {
        var insert = _statements.Get((SqliteConnection)connection, InsertSql, () => InsertSql);
        _statements.BindText(insert, 1, batch.Install);
        var inserted = new List<CollectEvent>(batch.Events.Count);
        foreach (var e in batch.Events)
        {
            raw.sqlite3_bind_int64(insert, 2, e.Seq);
            raw.sqlite3_bind_int64(insert, 3, e.TimeMs);
            raw.sqlite3_bind_int(insert, 4, e.Day);
            _statements.BindText(insert, 5, e.Session);
            _statements.BindText(insert, 6, e.Name);
            _ = e.Value is { } value ? raw.sqlite3_bind_double(insert, 7, value) : raw.sqlite3_bind_null(insert, 7);
            _statements.BindText(insert, 8, e.Params);
            _statements.BindText(insert, 9, e.Props);
            BindInt(insert, 10, e.Level);
            BindInt(insert, 11, e.IsWin is { } win ? (win ? 1 : 0) : null);
            BindInt(insert, 12, e.Seconds);
            if (_statements.Execute(insert) == 1)
            {
                inserted.Add(e);
            }
        }

        return Task.FromResult<IReadOnlyList<CollectEvent>>(inserted);
    }

    protected override Task<int> UpsertAsync(DbConnection connection, DbTransaction transaction, RollUp table, IReadOnlyList<object?[]> rows, CancellationToken cancellationToken)
    {
        if (rows.Count == 0)
        {
            return Task.FromResult(0);
        }

        var upsert = _statements.Get((SqliteConnection)connection, table, () => $"{table.Into} VALUES ({string.Join(", ", table.Columns.Select((_, i) => "?" + (i + 1)))}) {table.Conflict}");
        var changed = 0;
        foreach (var row in rows)
        {
            for (var i = 0; i < row.Length; i++)
            {
                _statements.Bind(upsert, i + 1, row[i]);
            }

            changed += _statements.Execute(upsert);
        }

        return Task.FromResult(changed);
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
