using System.Data;
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Zelk.Server.Analytics.Collect;

namespace Zelk.Server.Analytics.Store;

/// <summary>
/// The shared store: a PostgreSQL database that several servers write at once. A batch's events go in one statement
/// that skips those any server stored before; a transaction that meets another in a deadlock or a serialisation
/// failure is tried again whole. Connections come from Npgsql's pool.
/// </summary>
public sealed class PostgresAnalyticsStore : SqlAnalyticsStore
{
    private const long MigrationLock = 0x5A454C4B;

    private readonly NpgsqlDataSource _source;

    private PostgresAnalyticsStore(NpgsqlDataSource source, string description)
    {
        _source = source;
        Description = description;
    }

    public override string Description { get; }

    /// <summary>
    /// Connects and makes or migrates the schema; throws <see cref="StoreUnavailableException"/> when the database
    /// cannot be reached, and <see cref="ArgumentException"/> for a connection string that does not parse.
    /// </summary>
    public static async Task<PostgresAnalyticsStore> OpenAsync(string connectionString, CancellationToken cancellationToken = default)
    {
        var store = new PostgresAnalyticsStore(NpgsqlDataSource.Create(connectionString), Describe(connectionString));
        try
        {
            await store.MigrateAsync(cancellationToken);
            return store;
        }
        catch (NpgsqlException e)
        {
            await store.DisposeAsync();
            throw new StoreUnavailableException(store.Description + ": " + e.Message, e);
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
    }

    /// <summary>The connection string without its password, for the log.</summary>
    public static string Describe(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString) { Password = null };
        return "postgres:" + builder.ConnectionString;
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await _source.OpenConnectionAsync(cancellationToken);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
            var result = await work(connection, transaction);
            await transaction.CommitAsync(cancellationToken);
            return result;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or TimeoutException or IOException)
        {
            throw new StoreUnavailableException(Description + ": " + e.Message, e);
        }
    }

    protected override async Task<DbConnection> OpenReadAsync(CancellationToken cancellationToken) =>
        await _source.OpenConnectionAsync(cancellationToken);

    protected override async Task<IReadOnlyList<CollectEvent>> InsertEventsAsync(DbConnection connection, DbTransaction transaction, CollectBatch batch, CancellationToken cancellationToken)
    {
        var events = batch.Events;
        await using var insert = new NpgsqlCommand(
            """
            INSERT INTO events (install, seq, time, day, session, name, value, params, props, level, is_win, seconds)
            SELECT @install, r.* FROM unnest(@seq, @time, @day, @session, @name, @value, @params, @props, @level, @is_win, @seconds)
              AS r (seq, time, day, session, name, value, params, props, level, is_win, seconds)
            ORDER BY r.seq
            ON CONFLICT (install, seq) DO NOTHING
            RETURNING seq
            """,
            (NpgsqlConnection)connection,
            (NpgsqlTransaction)transaction);
        insert.Parameters.AddWithValue("install", batch.Install);
        insert.Parameters.AddWithValue("seq", NpgsqlDbType.Array | NpgsqlDbType.Bigint, events.Select(e => e.Seq).ToArray());
        insert.Parameters.AddWithValue("time", NpgsqlDbType.Array | NpgsqlDbType.Bigint, events.Select(e => e.TimeMs).ToArray());
        insert.Parameters.AddWithValue("day", NpgsqlDbType.Array | NpgsqlDbType.Integer, events.Select(e => e.Day).ToArray());
        insert.Parameters.AddWithValue("session", NpgsqlDbType.Array | NpgsqlDbType.Text, events.Select(e => e.Session).ToArray());
        insert.Parameters.AddWithValue("name", NpgsqlDbType.Array | NpgsqlDbType.Text, events.Select(e => e.Name).ToArray());
        insert.Parameters.AddWithValue("value", NpgsqlDbType.Array | NpgsqlDbType.Double, events.Select(e => e.Value).ToArray());
        insert.Parameters.AddWithValue("params", NpgsqlDbType.Array | NpgsqlDbType.Text, events.Select(e => e.Params).ToArray());
        insert.Parameters.AddWithValue("props", NpgsqlDbType.Array | NpgsqlDbType.Text, events.Select(e => e.Props).ToArray());
        insert.Parameters.AddWithValue("level", NpgsqlDbType.Array | NpgsqlDbType.Integer, events.Select(e => e.Level).ToArray());
        insert.Parameters.AddWithValue("is_win", NpgsqlDbType.Array | NpgsqlDbType.Integer, events.Select(e => e.IsWin is { } win ? (int?)(win ? 1 : 0) : null).ToArray());
        insert.Parameters.AddWithValue("seconds", NpgsqlDbType.Array | NpgsqlDbType.Integer, events.Select(e => e.Seconds).ToArray());

        var stored = new HashSet<long>();
        await using (var reader = await insert.ExecuteReaderAsync(cancellationToken))
        {
            while (await reader.ReadAsync(cancellationToken))
            {
                stored.Add(reader.GetInt64(0));
            }
        }

        return events.Where(e => stored.Contains(e.Seq)).ToList();
    }

    /// <summary>All the rows in one statement, as arrays of their columns, taken in the order given.</summary>
    protected override async Task<int> UpsertAsync(DbConnection connection, DbTransaction transaction, RollUp table, IReadOnlyList<object?[]> rows, CancellationToken cancellationToken)
    {
        if (rows.Count == 0)
        {
            return 0;
        }

        var columns = string.Join(", ", table.Columns);
        var arrays = string.Join(", ", table.Columns.Select((_, i) => "@c" + i));
        await using var upsert = new NpgsqlCommand(
            $"{table.Into} SELECT {columns} FROM unnest({arrays}) WITH ORDINALITY AS r ({columns}, n) ORDER BY n {table.Conflict}",
            (NpgsqlConnection)connection,
            (NpgsqlTransaction)transaction);
        for (var i = 0; i < table.Columns.Count; i++)
        {
            var column = i;
            var (type, values) = table.Types[i] switch
            {
                DbType.Int64 => (NpgsqlDbType.Bigint, (object)rows.Select(r => (long?)r[column]).ToArray()),
                DbType.Int32 => (NpgsqlDbType.Integer, rows.Select(r => (int?)r[column]).ToArray()),
                _ => (NpgsqlDbType.Text, rows.Select(r => (string?)r[column]).ToArray()),
            };
            upsert.Parameters.AddWithValue("c" + i, NpgsqlDbType.Array | type, values);
        }

        return await upsert.ExecuteNonQueryAsync(cancellationToken);
    }

    protected override bool IsConflict(DbException exception) =>
        exception is PostgresException { SqlState: PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure };

    protected override async Task LockForMigrationAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction, "SELECT pg_advisory_xact_lock(@key)");
        Add(command, "@key", MigrationLock);
        await command.ExecuteNonQueryAsync(cancellationToken);
    }
}
