using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zelk.Server.Analytics.Collect;
using Zelk.Server.Analytics.Store;

namespace Zelk.Server.Tests.Analytics;

/// <summary>
/// Fresh stores of each kind for one test, and batches to put in them. PostgreSQL stores come from the cluster of
/// <paramref name="postgres"/>, which tests of <see cref="PostgresCollection"/> get.
/// </summary>
public sealed class TestStores(PostgresFixture? postgres = null) : IDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private readonly TempFolder _folder = new();

    /// <summary>Every kind that can be had here; PostgreSQL's own facts say when it cannot.</summary>
    public static TheoryData<string> Kinds => PostgresCluster.SkipReason is null ? new(Sqlite, Postgres) : new(Sqlite);

    /// <summary>A <c>--store</c> location of a new, empty store of <paramref name="kind"/>.</summary>
    public string NewLocation(string kind) => kind == Postgres
        ? "postgres:" + (postgres ?? throw new InvalidOperationException("a PostgreSQL store needs the test in " + nameof(PostgresCollection))).Cluster.CreateDatabase()
        : "sqlite:" + _folder.File(Guid.NewGuid().ToString("N") + ".db");

    public Task<IAnalyticsStore> OpenAsync(string kind) => StoreLocation.OpenAsync(NewLocation(kind));

    public void Dispose() => _folder.Dispose();

    public static CollectEvent Event(long seq, long timeMs, string name = "play_level", string session = "s1", int? level = null, bool? isWin = null, int? seconds = null, string? variant = null) =>
        new(seq, timeMs, session, name, 1.0, "{}", "{}", level, isWin, seconds, variant);

    public static CollectBatch Batch(string install, params CollectEvent[] events) => new(install, Guid.NewGuid().ToString("N"), 0, events);

    public static Task<IReadOnlyList<long>> SeqsAsync(IAnalyticsStore store, string install) =>
        store.QueryAsync("SELECT seq FROM events WHERE install = @install ORDER BY seq", new Dictionary<string, object?> { ["@install"] = install }, r => r.GetInt64(0));

    /// <summary>Runs <paramref name="sql"/> on the store at <paramref name="location"/> past the store's own code.</summary>
    public static async Task ExecuteAsync(string location, string sql)
    {
        await using DbConnection connection = location.StartsWith(Postgres, StringComparison.Ordinal)
            ? new NpgsqlConnection(location[(Postgres.Length + 1)..])
            : new SqliteConnection("Data Source=" + location[(Sqlite.Length + 1)..]);
        await connection.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync();
    }

    public static async Task<long> CountAsync(IAnalyticsStore store, string table) =>
        (await store.QueryAsync("SELECT count(*) FROM " + table, new Dictionary<string, object?>(), r => r.GetInt64(0)))[0];
}
