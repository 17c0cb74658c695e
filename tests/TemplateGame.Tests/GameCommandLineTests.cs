using TemplateGame.Tests.Window;

namespace TemplateGame.Tests;

/// <summary>The built game's exit codes and messages, without a window.</summary>
public sealed class GameCommandLineTests
{
    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(new[] { "--editor", "--headless", "--frames", "5" }, 0, "[Info] quit", "")]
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
    public void Without_a_display_a_window_run_fails_with_a_reason()
    {
        using var game = GameProcess.Start(display: null, "--frames", "5");

        Assert.True(game.WaitForExit(s_exitTimeout) == 1, game.Describe());
        Assert.Contains("could not open a window", game.Output);
        Assert.DoesNotContain("[Info] quit", game.Output);
    }
}
