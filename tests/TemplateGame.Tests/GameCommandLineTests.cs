using TemplateGame.Tests.Window;
using Vexel;

namespace TemplateGame.Tests;

/// <summary>The built game's exit codes and messages, without a window.</summary>
public sealed class GameCommandLineTests : IDisposable
{
    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Holds a file named "file", a folder named "folder.png" and a folder "taken" whose lock file is a folder;
    /// "{tmp}" in a test's arguments and messages stands for it.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-cli-").FullName;

    public GameCommandLineTests()
    {
        File.WriteAllText(Path.Combine(_folder, "file"), "not a folder");
        Directory.CreateDirectory(Path.Combine(_folder, "folder.png"));
        Directory.CreateDirectory(Path.Combine(_folder, "taken", DataFolderLock.FileName));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(new[] { "--editor", "--headless", "--frames", "5" }, 0, "[Notice] Quit: frame limit 5", "")]
    [InlineData(new[] { "--help" }, 0, "--screenshot FILE", "")]
    [InlineData(new[] { "--frames", "many" }, 2, "", "--frames needs a whole number above 0, not 'many'")]
    [InlineData(new[] { "--fullscreen" }, 2, "", "unknown option '--fullscreen'")]
    [InlineData(new[] { "--headless", "--autoplay", "win,fly" }, 2, "", "--autoplay has an unknown step 'fly'")]
    public void Exit_code_and_message(string[] arguments, int exitCode, string inOutput, string inErrors)
    {
        using var game = GameProcess.Start(display: null, arguments);

        Assert.True(game.WaitForExit(s_exitTimeout) == exitCode, game.Describe());
        Assert.Contains(inOutput, game.Output);
        Assert.Contains(inErrors, game.Errors);
    }

    /// <summary>
    /// Runs without a display, so a check that came only after the window would show as "could not open a window".
    /// /sys stands for a folder nobody may write in, root included.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--data-dir", "{tmp}/file" }, "--data-dir '{tmp}/file' is a file, not a folder")]
    [InlineData(new[] { "--data-dir", "{tmp}/file/data" }, "--data-dir '{tmp}/file/data' cannot be made: '{tmp}/file' is a file, not a folder")]
    [InlineData(new[] { "--data-dir", "/sys" }, "--data-dir '/sys' is not writable: permission denied")]
    [InlineData(new[] { "--data-dir", "/sys/zelk" }, "--data-dir '/sys/zelk' cannot be made: permission denied")]
    [InlineData(new[] { "--data-dir", "{tmp}/taken" }, "the data folder '{tmp}/taken' cannot be locked: '{tmp}/taken/app.lock' is a folder, not a file")]
    [InlineData(new[] { "--data-dir", "{tmp}/data", "--screenshot", "{tmp}/last.jpg" }, "--screenshot writes PNG, so the file name must end in .png: '{tmp}/last.jpg'")]
    [InlineData(new[] { "--data-dir", "{tmp}/data", "--screenshot", "{tmp}/folder.png" }, "--screenshot '{tmp}/folder.png' is a folder, not a file")]
    [InlineData(new[] { "--data-dir", "{tmp}/data", "--screenshot", "{tmp}/file/last.png" }, "--screenshot '{tmp}/file/last.png' cannot be written: '{tmp}/file' is a file, not a folder")]
    [InlineData(new[] { "--data-dir", "{tmp}/data", "--screenshot", "/sys/last.png" }, "--screenshot '/sys/last.png' cannot be written: permission denied")]
    public void An_unusable_path_is_refused_before_the_window_opens(string[] arguments, string message)
    {
        using var game = GameProcess.Start(display: null, [.. arguments.Select(Here)]);

        Assert.True(game.WaitForExit(s_exitTimeout) == 2, game.Describe());
        Assert.Equal("TemplateGame: " + Here(message), game.Errors.Split(Environment.NewLine)[0]);
        Assert.DoesNotContain(" at ", game.Output + game.Errors);
        Assert.False(File.Exists(Path.Combine(_folder, "data", FilePrefsStore.DefaultFileName)), "nothing is saved");
    }

    [Fact]
    public void A_device_run_log_begins_with_a_header_and_keeps_the_readiness_and_the_quit_reason()
    {
        var data = Path.Combine(_folder, "data");
        using var game = GameProcess.Start(display: null, "--headless", "--frames", "5", "--data-dir", data);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        // Each line starts with a date and a time.
        var lines = File.ReadAllLines(Path.Combine(data, Program.LOG_FILE)).Select(line => line[24..]).ToList();
        Assert.Equal(
            $"[Notice] Start: TemplateGame 1.0.0, device run, process {game.Id}, data folder {data}, options: --headless --frames 5 --data-dir {data}",
            lines[0]);
        Assert.Contains("[Notice] Ready", lines);
        Assert.Equal("[Notice] Quit: frame limit 5", lines[^1]);
    }

    [Theory]
    [InlineData(false, "Kochava AppID: ")]
    [InlineData(true, "AnalyticMockEvent AB_InterAds: ")]
    public void Device_and_editor_runs_start_the_hub_with_their_analytics(bool editor, string line)
    {
        var data = Directory.CreateTempSubdirectory("zelk-run-").FullName;
        try
        {
            string[] mode = editor ? ["--editor"] : [];
            using var game = GameProcess.Start(display: null, [.. mode, "--headless", "--data-dir", data, "--autoplay", "accept,win"]);
            Assert.True(game.WaitForOutput("[Notice] Autoplay done", s_exitTimeout), game.Describe());
            game.Signal(Posix.SIGTERM);

            Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
            Assert.Contains(line, game.Output);
            // The app-events stand-in writes its file on a device run only; the editor logs instead.
            var events = Path.Combine(data, Sdks.AppEvents.AppEventsSdk.EventsFileName);
            Assert.Equal(!editor, File.Exists(events) && File.ReadAllText(events).Contains("\"name\":\"game_over\"", StringComparison.Ordinal));
            Assert.Equal(!editor, File.Exists(Path.Combine(data, Sdks.Attribution.AttributionTracker.RecordFileName)));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_cheat_password_that_cannot_be_typed_is_named_at_start_and_the_game_runs_on()
    {
        var data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, Settings.FileName), """{ "cheats.password": "Letmein7" }""");

        using var game = GameProcess.Start(display: null, "--headless", "--frames", "5", "--data-dir", data);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.StartsWith("TemplateGame: Invalid setting cheats.password (", game.Errors, StringComparison.Ordinal);
        Assert.Contains("[Error] Invalid setting cheats.password (", game.Output);
        Assert.DoesNotContain("etmein", game.Output + game.Errors, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Without_a_display_a_window_run_fails_with_a_reason()
    {
        using var game = GameProcess.Start(display: null, "--frames", "5", "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(game.WaitForExit(s_exitTimeout) == 1, game.Describe());
        Assert.Contains("could not open a window", game.Output);
        Assert.DoesNotContain("Quit:", game.Output);
    }

    /// <summary>Runs a copy of the build without a display, so a check that came only after the window would show as "could not open a window".</summary>
    [Theory]
    [InlineData("GameConfig", "{\n  \"emptyConfig\": \"config/EmptyConfig\",\n  oops\n}\n", "config/GameConfig.json, line 3, position")]
    [InlineData("GameConfig", null, "config/GameConfig.json")]
    [InlineData("LevelTable", "{ \"levels\": [] }", "config/LevelTable.json has no rows; the sample level needs one or more")]
    [InlineData("LevelTable", "{ \"levels\": [ { \"level\": 1, \"taps\": 0, \"seconds\": 12, \"targetSize\": 200, \"speed\": 300 } ] }", "config/LevelTable.json: the row of level 1 has taps 0; it needs 1 or more")]
    public void A_broken_configuration_asset_is_named_before_the_window_opens(string name, string? content, string message)
    {
        var game = GameProcess.CopyBuild(Path.Combine(_folder, "build"));
        var asset = Path.Combine(Path.GetDirectoryName(game)!, "assets", "config", name + ".json");
        if (content is null)
        {
            File.Delete(asset);
        }
        else
        {
            File.WriteAllText(asset, content);
        }

        using var run = GameProcess.StartBuild(game, display: null, "--data-dir", Path.Combine(_folder, "data"));

        Assert.True(run.WaitForExit(s_exitTimeout) == 1, run.Describe());
        Assert.Contains("[Error] " + message, run.Output);
        Assert.DoesNotContain("could not open a window", run.Output);
        Assert.DoesNotContain(" at ", run.Output + run.Errors);
    }

    private string Here(string text) => text.Replace("{tmp}", _folder, StringComparison.Ordinal);
}
