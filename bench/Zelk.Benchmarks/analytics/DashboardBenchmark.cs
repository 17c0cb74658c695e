using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Microsoft.Data.Sqlite;
using PuppeteerSharp;
using Zelk.Server;
using Zelk.Server.Analytics.Collect;
using Zelk.Server.Analytics.Simulate;
using Zelk.Server.Analytics.Store;

namespace Zelk.Benchmarks.analytics;

/// <summary>
/// Each dashboard answer over a SQLite store of 10 million simulated events: the API's five, the page as the browser
/// asks for it (<c>/dashboard</c>, then <c>/dashboard/content</c>) and the page in headless Chromium until its figures
/// show; over the default 30 days, December and one week of one variant; with the store as it stands, and with a new
/// batch stored before each answer, as while games send events. The store is built once by <c>simulate --store</c> into
/// <c>zelk-dashboard-10m.db</c> in the temporary folder (or <c>ZELK_BENCH_DASHBOARD_DB</c>) and reused by later runs;
/// the set-up prints how long the build took, how long the server took to its first answer (loading every install's
/// roll-ups) and the memory they hold. The server runs with server GC, as the server's own build does.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
[GcServer(true)]
public class DashboardBenchmark
{
    private const long Events = 10_000_000;
    private const string LiveInstall = "bench-live-install";

    private readonly HttpClient _http = new();
    private RunningServer _server = null!;
    private IBrowser? _browser;
    private IPage? _page;
    private long _liveSeq;

    [Params("overview", "retention", "funnel", "ads", "abtests", "page", "browser")]
    public string Answer { get; set; } = "overview";

    [Params("30-days", "december", "week-v2")]
    public string Range { get; set; } = "30-days";

    public static string StorePath => Environment.GetEnvironmentVariable("ZELK_BENCH_DASHBOARD_DB") is { Length: > 0 } path
        ? path
        : Path.Combine(Path.GetTempPath(), "zelk-dashboard-10m.db");

    private string Query => Range switch
    {
        "december" => "?from=2026-12-01&to=2026-12-31",
        "week-v2" => "?from=2026-12-08&to=2026-12-14&variant=AB_InterAds_v2",
        _ => string.Empty,
    };

    [GlobalSetup]
    public void Setup()
    {
        if (StoredEvents() < Events)
        {
            Build();
        }

        var before = GC.GetTotalMemory(forceFullCollection: true);
        var start = Stopwatch.StartNew();
        _server = ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null, Store = "sqlite:" + StorePath }).Result;
        _http.GetStringAsync(new Uri(_server.BaseAddress, "api/overview")).Wait();
        var held = GC.GetTotalMemory(forceFullCollection: true) - before;
        var installs = _server.Store!.QueryAsync("SELECT count(*) FROM installs", new Dictionary<string, object?>(), r => r.GetInt64(0)).Result[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"// Start to first answer, loading every install's roll-ups: {start.Elapsed.TotalSeconds:0.00} s; {installs:N0} installs held in {held / 1e6:0} MB ({held / installs:N0} bytes an install)"));
        _liveSeq = _server.Store.QueryAsync("SELECT coalesce(max(seq), 0) FROM events WHERE install = @install", new Dictionary<string, object?> { ["@install"] = LiveInstall }, r => r.GetInt64(0)).Result[0];

        if (Answer == "browser")
        {
            _browser = Puppeteer.LaunchAsync(new LaunchOptions
            {
                ExecutablePath = Environment.GetEnvironmentVariable("ZELK_CHROMIUM") is { Length: > 0 } chromium ? chromium : "/usr/bin/chromium",
                Headless = true,
                Args = ["--disable-gpu", "--no-first-run", "--disable-background-networking", .. Environment.UserName == "root" ? ["--no-sandbox"] : Array.Empty<string>()],
            }).Result;
            _page = _browser.NewPageAsync().Result;
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _page?.CloseAsync().Wait();
        _browser?.CloseAsync().Wait();
        _server.DisposeAsync().AsTask().Wait();
        _http.Dispose();
    }

    /// <summary>The answer over the store as it stands.</summary>
    [Benchmark]
    public Task<string> Get() => AnswerAsync();

    /// <summary>One batch of one event stored, then the answer, which loads the changed install first.</summary>
    [Benchmark]
    public async Task<string> GetAfterBatch()
    {
        var seq = Interlocked.Increment(ref _liveSeq);
        var at = new DateTimeOffset(2026, 12, 31, 12, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds() + seq;
        await _server.Store!.AppendAsync(new CollectBatch(LiveInstall, "b" + seq.ToString(CultureInfo.InvariantCulture), 0, [new CollectEvent(seq, at, "bench", "fb_mobile_activate_app", null, "{}", "{}")]));
        return await AnswerAsync();
    }

    private async Task<string> AnswerAsync()
    {
        switch (Answer)
        {
            case "browser":
                await _page!.GoToAsync(new Uri(_server.BaseAddress, "dashboard" + Query).ToString());
                await _page.WaitForSelectorAsync("body[data-loaded]");
                return await _page.EvaluateExpressionAsync<string>("document.body.dataset.loaded");
            case "page":
                await _http.GetStringAsync(new Uri(_server.BaseAddress, "dashboard" + Query));
                return await _http.GetStringAsync(new Uri(_server.BaseAddress, "dashboard/content" + Query));
            default:
                return await _http.GetStringAsync(new Uri(_server.BaseAddress, "api/" + Answer + Query));
        }
    }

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

    /// <summary>Simulates 75,000 installs over 31 days, about 143 events each, straight into the store.</summary>
    private static void Build()
    {
        foreach (var file in new[] { StorePath, StorePath + "-wal", StorePath + "-shm" })
        {
            File.Delete(file);
        }

        var build = Stopwatch.StartNew();
        var totals = SimulateCommand.SendAsync(new SimulationOptions { Players = 75_000, Days = 31, Store = "sqlite:" + StorePath, Parallel = 16 }).Result;
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"// Built {StorePath}: {totals.Events:N0} events in {build.Elapsed.TotalSeconds:0} s ({totals.Events / build.Elapsed.TotalSeconds:N0} events a second), {new FileInfo(StorePath).Length / 1e9:0.00} GB"));
    }
}
