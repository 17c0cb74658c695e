using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using static Zelk.Server.Tests.Analytics.TestStores;

namespace Zelk.Server.Tests.Analytics;

/// <summary>
/// A process that appends and sends is killed at random moments while the server is stopped and started between:
/// at the end every sequence number is stored once, from 1 with no gap. ZELK_SOAK_SECONDS runs it longer.
/// </summary>
public sealed class OutboxKillSoakTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TestStores _stores = new();

    public void Dispose()
    {
        _stores.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public async Task Killed_at_random_moments_it_loses_no_appended_event_and_stores_none_twice()
    {
        var seconds = int.TryParse(Environment.GetEnvironmentVariable("ZELK_SOAK_SECONDS"), NumberStyles.None, CultureInfo.InvariantCulture, out var s) ? s : 4;
        var random = new Random(20261231);
        var port = FreePort();
        var options = LocalServer.Quiet with { Port = port, Store = _stores.NewLocation(Sqlite) };
        var url = $"http://127.0.0.1:{port}/collect";
        var data = _folder.File("game");
        RunningServer? server = await ZelkServer.StartAsync(options);
        var lastReported = 0L;
        var clock = Stopwatch.StartNew();
        try
        {
            for (var round = 0; round < 3 || clock.Elapsed < TimeSpan.FromSeconds(seconds); round++)
            {
                var reported = RunAndKill(data, url, TimeSpan.FromMilliseconds(random.Next(30, 400)));
                Assert.True(reported.Count > 0, $"round {round}: the child appended nothing");
                Assert.True(reported[0] == lastReported + 1 || reported[0] == lastReported + 2, $"round {round}: appends went on at {reported[0]} after {lastReported}");
                lastReported = reported[^1];

                // Now and then the server goes away for the next round, or comes back.
                if (random.Next(3) == 0)
                {
                    if (server is null)
                    {
                        server = await ZelkServer.StartAsync(options);
                    }
                    else
                    {
                        await server.DisposeAsync();
                        server = null;
                    }
                }
            }

            server ??= await ZelkServer.StartAsync(options);
            using (var drain = Start(data, url, "drain"))
            {
                Assert.True(drain.WaitForExit(TimeSpan.FromSeconds(90)), "the drain did not end");
                Assert.True(drain.ExitCode == 0, "the drain left events unsent: " + drain.StandardError.ReadToEnd());
            }

            var install = Assert.Single(await server.Store!.QueryAsync("SELECT install FROM installs", new Dictionary<string, object?>(), r => r.GetString(0)));
            var seqs = await SeqsAsync(server.Store!, install);
            Assert.InRange(seqs.Count, lastReported, lastReported + 1);
            Assert.Equal(Enumerable.Range(1, seqs.Count).Select(i => (long)i), seqs);
            Assert.Empty(Directory.GetFiles(data, "*.corrupt-*"));
        }
        finally
        {
            if (server is not null)
            {
                await server.DisposeAsync();
            }
        }
    }

    /// <summary>Starts the child, kills it <paramref name="after"/> its first append, and answers every sequence number it reported.</summary>
    private static List<long> RunAndKill(string data, string url, TimeSpan after)
    {
        var reported = new List<long>();
        var first = new TaskCompletionSource();
        using var child = Start(data, url, "play", line =>
        {
            lock (reported)
            {
                reported.Add(long.Parse(line, CultureInfo.InvariantCulture));
            }

            first.TrySetResult();
        });
        try
        {
            Assert.True(first.Task.Wait(TimeSpan.FromSeconds(30)), "the child appended nothing within 30 s");
            Thread.Sleep(after);
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }

        lock (reported)
        {
            return [.. reported];
        }
    }

    private static Process Start(string data, string url, string mode, Action<string>? onLine = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildPath());
        start.ArgumentList.Add(data);
        start.ArgumentList.Add(url);
        start.ArgumentList.Add(mode);
        var child = new Process { StartInfo = start };
        if (onLine is not null)
        {
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { Length: > 0 } line)
                {
                    onLine(line);
                }
            };
        }

        child.Start();
        if (onLine is not null)
        {
            child.BeginOutputReadLine();
        }

        return child;
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static string ChildPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var path = Path.Combine(output.Parent!.Parent!.Parent!.Parent!.FullName, "OutboxChild", "bin", output.Parent.Name, output.Name, "OutboxChild.dll");
        Assert.True(File.Exists(path), "not built: " + path);
        return path;
    }
}
