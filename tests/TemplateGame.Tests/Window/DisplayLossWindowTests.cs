using System.Globalization;

namespace TemplateGame.Tests.Window;

/// <summary>
/// The game on displays of the tests' own that go away: one that refuses the window's connection while it
/// opens, and one whose server ends while the game runs. Either way the game ends with exit code 1 and one line.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class DisplayLossWindowTests : IDisposable
{
    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan s_readyTimeout = TimeSpan.FromSeconds(30);

    private readonly string _data = Directory.CreateTempSubdirectory("zelk-display-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [WindowTheory(NeedsXvfb = true)]
    [InlineData(0, "the X display ':{0}' does not answer")]
    [InlineData(1, "GLFW: X11: Failed to open display :{0}")]
    public void A_display_that_refuses_the_window_ends_the_game_with_1_and_one_line(int answered, string reason)
    {
        using var xvfb = new Xvfb();
        using var gate = new DisplayGate(xvfb, answered);
        using var game = GameProcess.Start(gate.Display, "--frames", "30", "--data-dir", _data);

        Assert.True(game.WaitForExit(s_exitTimeout) == 1, game.Describe());
        var line = "[Error] could not open a window: " + string.Format(CultureInfo.InvariantCulture, reason, gate.Number);
        Assert.Equal([line], Failures(game));
        Assert.DoesNotContain("[Notice] Ready", game.Output, StringComparison.Ordinal);
    }

    [WindowFact(NeedsXvfb = true)]
    public void A_display_that_goes_away_while_the_game_runs_quits_it_in_order_with_1_and_one_line()
    {
        using var xvfb = new Xvfb();
        using var game = GameProcess.Start(xvfb.Display, "--data-dir", _data);
        Assert.True(game.WaitForReady(s_readyTimeout), game.Describe());

        xvfb.Kill();

        Assert.True(game.WaitForExit(s_exitTimeout) == 1, game.Describe());
        Assert.Equal([$"[Error] the X display '{xvfb.Display}' closed the window's connection"], Failures(game));
        // The quit came before the line, so the quit-time saves ran.
        Assert.Contains("[Notice] Quit: ", game.Output, StringComparison.Ordinal);
    }

    /// <summary>Errors the game logged and whatever reached standard error (Xlib's own lines, a crash report).</summary>
    private static string[] Failures(GameProcess game) =>
        [
            .. game.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(line => line.StartsWith("[Error]", StringComparison.Ordinal) || line.StartsWith("[Exception]", StringComparison.Ordinal)),
            .. game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries),
        ];
}
