using System.Data.Common;
using Microsoft.Data.Sqlite;
using Zelk.Server.Analytics.Collect;

namespace Zelk.Server.Analytics.Store;

/// <summary>
/// The embedded store: one SQLite file in WAL mode, written through one connection at a time (SQLite has one writer
/// per file) and read through connections of their own, which never wait for the writer. A commit reaches the disk
/// before the collector answers, so an event the game deletes after the 2xx is never lost with the machine.
/// </summary>
public sealed class SqliteAnalyticsStore : SqlAnalyticsStore
{
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;

    private readonly string _path;
    private readonly SemaphoreSlim _writer = new(1, 1);
    private SqliteConnection? _connection;
    private SqliteCommand? _insert;

    private SqliteAnalyticsStore(string path) => _path = path;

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

    public override async ValueTask DisposeAsync()
    {
        await _writer.WaitAsync();
        try
        {
            CloseWriter();
        }
        finally
        {
            _writer.Release();
        }
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        await _writer.WaitAsync(cancellationToken);
        try
        {
            var connection = Writer();
            await using var transaction = connection.BeginTransaction();
            try
            {
                var result = await work(connection, transaction);
                transaction.Commit();
                return result;
            }
            catch
            {
                // A failed commit may leave the connection unusable (a lost file, a full disk): the next write opens anew.
                CloseWriter();
                throw;
            }
        }
        finally
        {
            _writer.Release();
        }
    }

    protected override async Task<DbConnection> OpenReadAsync(CancellationToken cancellationToken)
    {
        var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadOnly));
        await connection.OpenAsync(cancellationToken);
        return connection;
    }

    protected override Task<IReadOnlyList<CollectEvent>> InsertEventsAsync(DbConnection connection, DbTransaction transaction, CollectBatch batch, CancellationToken cancellationToken)
    {
        var insert = _insert ??= PrepareInsert((SqliteConnection)connection);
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

    private SqliteConnection Writer()
    {
        if (_connection is not null)
        {
            return _connection;
        }

        var connection = new SqliteConnection(ConnectionString(SqliteOpenMode.ReadWriteCreate));
        try
        {
            connection.Open();
            using (var pragmas = connection.CreateCommand())
            {
                pragmas.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;";
                pragmas.ExecuteNonQuery();
            }

            _connection = connection;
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

    private void CloseWriter()
    {
        _insert?.Dispose();
        _insert = null;
        _connection?.Dispose();
        _connection = null;
    }
}
