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

    [Fact]
    public void Without_a_display_a_window_run_fails_with_a_reason()
    {
        using var game = GameProcess.Start(display: null, "--frames", "5");

        Assert.True(game.WaitForExit(s_exitTimeout) == 1, game.Describe());
        Assert.Contains("could not open a window", game.Output);
        Assert.DoesNotContain("[Info] quit", game.Output);
    }
}
