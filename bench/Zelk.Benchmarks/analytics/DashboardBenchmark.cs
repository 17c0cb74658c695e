using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using Zelk.Server;
using Zelk.Server.Analytics.Simulate;

namespace Zelk.Benchmarks.analytics;

/// <summary>
/// Each dashboard answer over a SQLite store of 10 million simulated events, and the page's figures
/// (<c>/dashboard/content</c>, what the page loads). The store is built once by <c>simulate</c> through the collector
/// into <c>zelk-dashboard-10m.db</c> in the temporary folder (or <c>ZELK_BENCH_DASHBOARD_DB</c>) and reused by later
/// runs; the set-up prints how long the build and the server's first load took.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class DashboardBenchmark
{
    private const long Events = 10_000_000;
    private const string Query = "?from=2026-12-01&to=2026-12-31";

    private readonly HttpClient _http = new();
    private RunningServer _server = null!;

    [Params("overview", "retention", "funnel", "ads", "abtests", "content")]
    public string Answer { get; set; } = "overview";

    public static string StorePath => Environment.GetEnvironmentVariable("ZELK_BENCH_DASHBOARD_DB") is { Length: > 0 } path
        ? path
        : Path.Combine(Path.GetTempPath(), "zelk-dashboard-10m.db");

    [GlobalSetup]
    public void Setup()
    {
        if (StoredEvents() < Events)
        {
            Build();
        }

        _server = ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null, Store = "sqlite:" + StorePath }).Result;
        var load = Stopwatch.StartNew();
        _http.GetStringAsync(Url()).Wait();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// First answer, loading every install's roll-ups: {load.Elapsed.TotalSeconds:0.0} s"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.DisposeAsync().AsTask().Wait();
        _http.Dispose();
    }

    [Benchmark]
    public Task<string> Get() => _http.GetStringAsync(Url());

    private Uri Url() => new(_server.BaseAddress, (Answer == "content" ? "dashboard/content" : "api/" + Answer) + Query);

    private static long StoredEvents()
    {
        if (!File.Exists(StorePath))
        {
            return 0;
        }

        using var connection = new SqliteConnection("Data Source=" + StorePath + ";Mode=ReadOnly");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT coalesce(sum(events), 0) FROM installs";
        try
        {
            return (long)command.ExecuteScalar()!;
        }
        catch (SqliteException)
        {
            return 0;
        }
    }

    /// <summary>Simulates 75,000 installs over 31 days, about 135 events each, through the collector.</summary>
    private static void Build()
    {
        File.Delete(StorePath);
        var build = Stopwatch.StartNew();
        var server = ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null, Store = "sqlite:" + StorePath }).Result;
        var totals = SimulateCommand.SendAsync(new SimulationOptions { Players = 75_000, Days = 31, To = server.BaseAddress, Parallel = 16 }).Result;
        server.DisposeAsync().AsTask().Wait();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// Built {StorePath}: {totals.Events:N0} events in {build.Elapsed.TotalSeconds:0} s ({totals.Events / build.Elapsed.TotalSeconds:N0} events a second)"));
    }
}
