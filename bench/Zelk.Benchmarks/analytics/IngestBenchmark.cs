using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zelk.Server;
using Zelk.Testing;

namespace Zelk.Benchmarks.analytics;

/// <summary>
/// Ingest through HTTP: 40 batches of 500 events (20,000) posted by 8 clients at once into a fresh store, against
/// the same rows inserted straight into SQLite in one transaction. Events a second = 20,000 / the mean.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class IngestBenchmark
{
    private const int Batches = 40;
    private const int Clients = 8;

    private readonly HttpClient _http = new();
    private byte[][] _bodies = [];
    private TempFolder? _folder;
    private PostgresCluster? _cluster;
    private RunningServer? _server;
    private int _round;

    [Params("sqlite", "postgres")]
    public string Store { get; set; } = "sqlite";

    [GlobalSetup]
    public void Setup()
    {
        _folder = new TempFolder();
        if (Store == "postgres")
        {
            _cluster = new PostgresCluster(durable: true);
        }
    }

    [IterationSetup]
    public void NewStore()
    {
        // Each round gets new installs in a new store, so nothing is a duplicate and the tables grow alike.
        _round++;
        _bodies = [.. Enumerable.Range(0, Batches).Select(i => Encoding.UTF8.GetBytes(AnalyticsRows.Body($"r{_round}i{i}", 1, 500)))];
        _server?.DisposeAsync().AsTask().Wait();
        var location = Store == "postgres" ? "postgres:" + _cluster!.CreateDatabase() : "sqlite:" + _folder!.File($"ingest{_round}.db");
        _server = ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null, Store = location }).Result;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server?.DisposeAsync().AsTask().Wait();
        _cluster?.Dispose();
        _folder?.Dispose();
        _http.Dispose();
    }

    [Benchmark]
    public async Task Post20000EventsThroughHttp()
    {
        var next = -1;
        var url = new Uri(_server!.BaseAddress, "collect");
        await Task.WhenAll(Enumerable.Range(0, Clients).Select(async _ =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < Batches;)
            {
                using var content = new ByteArrayContent(_bodies[i]);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                using var response = await _http.PostAsync(url, content);
                response.EnsureSuccessStatusCode();
            }
        }));
    }
}
