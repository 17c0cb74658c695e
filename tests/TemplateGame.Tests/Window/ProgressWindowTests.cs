using System.Globalization;
using System.Text.Json;
using Sdks.AppEvents;

namespace TemplateGame.Tests.Window;

/// <summary>Device runs of the built game in a real window: the player's level outlives the process.</summary>
[Collection(nameof(WindowCollection))]
public sealed class ProgressWindowTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-progress-").FullName;

    private string DataDir => Path.Combine(_folder, "data");

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowTheory(NeedsXdotool = true)]
    [InlineData("close button")]
    [InlineData("SIGTERM")]
    [InlineData("window manager")]
    public void The_level_survives_a_quit_and_the_next_run_plays_on_from_it(string quit)
    {
        using (var first = Start("accept,win,next,win,next"))
        {
            var window = new Xdotool(display.Display).FindWindow(first.Id, s_timeout);
            Assert.True(first.WaitForOutput("[Notice] Autoplay done", s_timeout), first.Describe());
            Assert.True(WaitForEvents("play_level", 3), first.Describe());
            Quit(first, window, quit);
            Assert.True(first.WaitForExit(s_timeout) == 0, first.Describe());
        }

        using (var second = Start("win"))
        {
            Assert.True(second.WaitForOutput("[Notice] Autoplay done", s_timeout), second.Describe());
            second.Signal(Posix.SIGTERM);
            Assert.True(second.WaitForExit(s_timeout) == 0, second.Describe());
        }

        var events = Events();
        Assert.Equal([1, 2, 3, 3], events.Where(e => e.Name == "play_level").Select(e => e.Level));
        Assert.Equal([1, 2, 3], events.Where(e => e.Name == "game_over").Select(e => e.Level));
        // The first-time record is saved with the level, so the second run does not report level 3 as new.
        Assert.Equal([1, 2, 3], events.Where(e => e.Name == "play_level_first_time").Select(e => e.Level));
        Assert.Equal(
            ["play_level_1", "play_level_2", "play_level_3", "play_level_3"],
            events.Where(e => e.Name.StartsWith("play_level_", StringComparison.Ordinal) && e.Name != "play_level_first_time").Select(e => e.Name));
        Assert.True(File.Exists(Path.Combine(DataDir, Sdks.Attribution.AttributionTracker.RecordFileName)));
    }

    /// <summary>
    /// The level is saved at pause and quit only, so a killed game starts its next run at the level of the last save;
    /// the consent saved at the accept and the preference file itself come through whole.
    /// </summary>
    [WindowFact(NeedsXdotool = true)]
    public void A_killed_game_loses_only_the_levels_since_the_last_save()
    {
        using (var first = Start("accept,win,next,win,next"))
        {
            Assert.True(first.WaitForOutput("[Notice] Autoplay done", s_timeout), first.Describe());
            // The last press lands before the third level starts, which the kill is to follow.
            Assert.True(WaitForEvents("play_level", 3), first.Describe());
            first.Kill();
        }

        using (var second = Start("win"))
        {
            Assert.True(second.WaitForOutput("[Notice] Autoplay done", s_timeout), second.Describe());
            Assert.DoesNotContain("Consent panel shown", second.Output);
            second.Signal(Posix.SIGTERM);
            Assert.True(second.WaitForExit(s_timeout) == 0, second.Describe());
        }

        Assert.Equal([1, 2, 3, 1], Events().Where(e => e.Name == "play_level").Select(e => e.Level));
        Assert.Empty(Directory.GetFiles(DataDir, "prefs.dat.corrupt-*"));
    }

    private void Quit(GameProcess game, string window, string how)
    {
        if (how == "SIGTERM")
        {
            game.Signal(Posix.SIGTERM);
            return;
        }

        if (how == "window manager")
        {
            new Xdotool(display.Display).CloseWindow(window);
            return;
        }

        using var connection = new X11Connection(display.Display);
        connection.SendDeleteWindow(ulong.Parse(window, CultureInfo.InvariantCulture));
    }

    /// <summary>Waits until the game's event log holds <paramref name="count"/> events named <paramref name="name"/>.</summary>
    private bool WaitForEvents(string name, int count)
    {
        var path = Path.Combine(DataDir, AppEventsSdk.EventsFileName);
        var line = $"{{\"name\":\"{name}\",";
        var deadline = DateTime.UtcNow + s_timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(path))
            {
                using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                using var reader = new StreamReader(file);
                if (reader.ReadToEnd().Split('\n').Count(l => l.StartsWith(line, StringComparison.Ordinal)) >= count)
                {
                    return true;
                }
            }

            Thread.Sleep(20);
        }

        return false;
    }

    private List<(string Name, int? Level)> Events()
    {
        var lines = File.ReadAllLines(Path.Combine(DataDir, AppEventsSdk.EventsFileName));
        return lines.Select(line =>
        {
            using var json = JsonDocument.Parse(line);
            var root = json.RootElement;
            var level = root.GetProperty("parameters").TryGetProperty("level", out var value) ? value.GetInt32() : (int?)null;
            return (root.GetProperty("name").GetString()!, level);
        }).ToList();
    }

    private GameProcess Start(string steps) => GameProcess.Start(display.Display, "--data-dir", DataDir, "--autoplay", steps);
}
