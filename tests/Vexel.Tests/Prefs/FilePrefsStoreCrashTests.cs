/*
 * Each round starts a child process on the same folder, lets it save for a random while, kills it
 * and opens the file it left behind. The child prints a counter for each save, and the other
 * stored values are computed from that counter, so a mix of two versions shows up. The counter
 * found in the file carries over to the next round, where the child must go on from it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Vexel.Tests.Prefs;

/// <summary>Kills a process that saves in a loop and checks that every reopen finds one whole saved version.</summary>
[Collection(nameof(EngineStatics))]
public sealed class FilePrefsStoreCrashTests : IDisposable
{
    private const int Rounds = 8;

    private readonly TempFolder _folder = new();
    private readonly ProcessScope _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void A_killed_writer_leaves_a_whole_version_and_loses_no_reported_save()
    {
        // A fixed seed repeats the same delays in each run; the upper bound is exclusive, so they
        // are 50 to 400 ms.
        var random = new System.Random(20240611);
        var lastReported = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var reported = RunAndKill(TimeSpan.FromMilliseconds(random.Next(50, 401)));
            Assert.True(reported.Count > 0, $"round {round}: the child reported no save");
            Assert.Equal(lastReported + 1, reported[0]);
            lastReported = reported[^1];

            var store = new FilePrefsStore(_folder.File(FilePrefsStore.DefaultFileName));
            var counter = store.GetInt("counter", 0);
            // The kill can fall after a save but before its report arrives, so with 41 reported
            // last the file may hold 41 or 42.
            Assert.InRange(counter, lastReported, lastReported + 1);
            Assert.Equal(counter / 2f, store.GetFloat("half", -1f));
            var text = counter.ToString(CultureInfo.InvariantCulture);
            // Counter 42 gives 43 copies of "42" and counter 300 gives one, so the file's length
            // keeps changing between saves.
            Assert.Equal(string.Join("é\n", Enumerable.Repeat(text, 1 + (counter % 300))), store.GetString("payload", ""));

            Assert.Empty(Directory.GetFiles(_folder.Path, "*.corrupt*"));
            Assert.Empty(_log.LogSink.Entries);
            // Takes the counter from the file, which may be one past the last report, because the
            // next child continues from there.
            lastReported = counter;
        }
    }

    /// <summary>Starts the child, kills it <paramref name="after"/> its first reported save, and answers every counter it reported.</summary>
    private List<int> RunAndKill(TimeSpan after)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildPath());
        start.ArgumentList.Add(_folder.Path);

        var reported = new List<int>();
        var firstSave = new TaskCompletionSource();
        using var child = new Process { StartInfo = start };
        child.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the output, not a line.
            if (e.Data is null)
            {
                return;
            }

            // Output events arrive on other threads while the test waits.
            lock (reported)
            {
                reported.Add(int.Parse(e.Data, CultureInfo.InvariantCulture));
            }

            // Runs for each line; SetResult would throw on the second.
            firstSave.TrySetResult();
        };
        child.Start();
        child.BeginOutputReadLine();
        try
        {
            Assert.True(firstSave.Task.Wait(TimeSpan.FromSeconds(30)), "the child reported no save within 30 s");
            Thread.Sleep(after);
        }
        finally
        {
            // In the finally block so that a child which reported nothing is stopped too.
            child.Kill();
            // Without a timeout this also waits until the redirected output has been handled, so
            // the last reports are in the list.
            child.WaitForExit();
        }

        lock (reported)
        {
            return [.. reported];
        }
    }

    /// <summary>
    /// Finds the child beside this test project: from tests/X/bin/Debug/F it takes F and Debug,
    /// climbs to tests, and goes down into the same configuration and framework of PrefsCrashChild.
    /// </summary>
    private static string ChildPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var testsFolder = output.Parent.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(testsFolder, "PrefsCrashChild", "bin", configuration, framework, "PrefsCrashChild.dll");
        Assert.True(File.Exists(path), "not built: " + path);
        return path;
    }
}
