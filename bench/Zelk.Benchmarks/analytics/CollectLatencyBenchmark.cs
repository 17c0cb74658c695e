using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using BenchmarkDotNet.Attributes;
using Zelk.Server;
using Zelk.Testing;

namespace Zelk.Benchmarks.analytics;

/// <summary>
/// 100 clients post a 50-event batch each at the same moment into a SQLite store; the cleanup prints the p50 and p99
/// of every request's latency over all iterations (in the run's log), which the mean alone hides.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 20)]
public class CollectLatencyBenchmark
{
    private const int Clients = 100;

    private readonly List<double> _latencies = [];
    private HttpClient _http = null!;
    private TempFolder _folder = null!;
    private RunningServer _server = null!;
    private int _round;

    [GlobalSetup]
    public void Setup()
    {
        _folder = new TempFolder();
        _http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients });
        _server = ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null, Store = "sqlite:" + _folder.File("latency.db") }).Result;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _latencies.Sort();
        Console.WriteLine($"// /collect latency over {_latencies.Count} requests from {Clients} clients at once: p50 {Percentile(0.50):0.00} ms, p99 {Percentile(0.99):0.00} ms, max {_latencies[^1]:0.00} ms");
        _server.DisposeAsync().AsTask().Wait();
        _http.Dispose();
        _folder.Dispose();
    }

    [Benchmark]
    public async Task HundredClientsAtOnce()
    {
        var round = Interlocked.Increment(ref _round);
        var url = new Uri(_server.BaseAddress, "collect");
        var times = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async client =>
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(AnalyticsRows.Body($"l{round}c{client}", 1, 50)));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            var started = Stopwatch.GetTimestamp();
            using var response = await _http.PostAsync(url, content);
            response.EnsureSuccessStatusCode();
            return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }));
        lock (_latencies)
        {
            _latencies.AddRange(times);
        }
    }

    private double Percentile(double share) => _latencies[Math.Min(_latencies.Count - 1, (int)(share * _latencies.Count))];
}
