using System.Data.Common;
using Microsoft.Data.Sqlite;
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

    private readonly string _path;
    private SqliteCommand? _insert;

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

    protected override Task<IReadOnlyList<CollectEvent>> InsertEventsAsync(DbConnection connection, DbTransaction transaction, CollectBatch batch, CancellationToken cancellationToken)
    {
        // The prepared insert belongs to the writer's connection, which a lost transaction replaces.
        if (_insert?.Connection != connection)
        {
            _insert?.Dispose();
            _insert = PrepareInsert((SqliteConnection)connection);
        }

        var insert = _insert;
        insert.Transaction = (SqliteTransaction)transaction;
        var p = insert.Parameters;
        p["@install"].Value = batch.Install;
        var inserted = new List<CollectEvent>(batch.Events.Count);
        foreach (var e in batch.Events)
        {
            p["@seq"].Value = e.Seq;
            p["@time"].Value = e.TimeMs;
            p["@day"].Value = e.Day;
            p["@session"].Value = e.Session;
            p["@name"].Value = e.Name;
            p["@value"].Value = e.Value is { } value ? value : DBNull.Value;
            p["@params"].Value = e.Params;
            p["@props"].Value = e.Props;
            p["@level"].Value = e.Level is { } level ? level : DBNull.Value;
            p["@isWin"].Value = e.IsWin is { } win ? (win ? 1 : 0) : DBNull.Value;
            p["@seconds"].Value = e.Seconds is { } seconds ? seconds : DBNull.Value;
            if (insert.ExecuteNonQuery() == 1)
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

    private static SqliteCommand PrepareInsert(SqliteConnection connection)
    {
        var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO events (install, seq, time, day, session, name, value, params, props, level, is_win, seconds)
            VALUES (@install, @seq, @time, @day, @session, @name, @value, @params, @props, @level, @isWin, @seconds)
            ON CONFLICT (install, seq) DO NOTHING
            """;
        foreach (var name in new[] { "@install", "@seq", "@time", "@day", "@session", "@name", "@value", "@params", "@props", "@level", "@isWin", "@seconds" })
        {
            insert.Parameters.Add(new SqliteParameter(name, DBNull.Value));
        }

        return insert;
    }
}
