using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Zelk.Testing;

namespace Zelk.Benchmarks.analytics;

/// <summary>The baseline: the same 20,000 rows inserted into a SQLite file with the store's schema, in one transaction.</summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class RawSqliteInsertBenchmark
{
    private TempFolder? _folder;
    private SqliteConnection? _connection;
    private int _round;

    [IterationSetup]
    public void NewFile()
    {
        _folder ??= new TempFolder();
        _connection?.Dispose();
        _connection = new SqliteConnection("Data Source=" + _folder.File($"raw{++_round}.db"));
        _connection.Open();
        using var setup = _connection.CreateCommand();
        setup.CommandText = """
            PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;
            CREATE TABLE events (install TEXT NOT NULL, seq BIGINT NOT NULL, time BIGINT NOT NULL, day INTEGER NOT NULL,
              session TEXT NOT NULL, name TEXT NOT NULL, value DOUBLE PRECISION, params TEXT NOT NULL, props TEXT NOT NULL,
              level INTEGER, is_win INTEGER, seconds INTEGER, PRIMARY KEY (install, seq)) WITHOUT ROWID;
            """;
        setup.ExecuteNonQuery();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _connection?.Dispose();
        _folder?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Insert20000RowsInOneTransaction()
    {
        using var transaction = _connection!.BeginTransaction();
        using var insert = _connection.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO events VALUES ($install, $seq, $time, $day, $session, 'play_level', 1.0, $params, '{\"AB_Version\":\"AB_InterAds_v1\"}', $level, NULL, NULL)";
        var install = insert.Parameters.Add("$install", SqliteType.Text);
        var seq = insert.Parameters.Add("$seq", SqliteType.Integer);
        var time = insert.Parameters.Add("$time", SqliteType.Integer);
        var day = insert.Parameters.Add("$day", SqliteType.Integer);
        var session = insert.Parameters.Add("$session", SqliteType.Text);
        var parameters = insert.Parameters.Add("$params", SqliteType.Text);
        var level = insert.Parameters.Add("$level", SqliteType.Integer);
        for (var i = 0; i < 40; i++)
        {
            install.Value = $"r{_round}i{i}";
            for (var s = 1; s <= 500; s++)
            {
                seq.Value = s;
                time.Value = AnalyticsRows.Time + s;
                day.Value = (int)(AnalyticsRows.Time / 86_400_000);
                session.Value = "9a7d0c1e";
                parameters.Value = AnalyticsRows.Params(s);
                level.Value = s % 30;
                insert.ExecuteNonQuery();
            }
        }

        transaction.Commit();
    }
}
