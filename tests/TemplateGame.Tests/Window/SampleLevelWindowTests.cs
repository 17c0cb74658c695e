using Vexel;

namespace TemplateGame.Tests.Window;

/// <summary>
/// Scripted runs of the built game in a real window that end with the autoplay's quit step, each on a screen of the
/// level loop; their last frames are the screenshots of the README and the guide.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class SampleLevelWindowTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [WindowTheory]
    [InlineData("ingame", "accept,wait:2,quit")]
    [InlineData("countdown", "accept,wait:10,quit")]
    [InlineData("win", "accept,win,wait:1,quit")]
    [InlineData("lose", "accept,lose,wait:1,quit")]
    public void A_script_that_ends_with_quit_quits_in_order_on_the_screen_it_played_to(string screen, string steps)
    {
        var shot = _folder.File(screen + ".png");

        using (var game = GameProcess.Start(display.Display, "--data-dir", _folder.File("data"), "--autoplay", steps, "--screenshot", shot))
        {
            Assert.True(game.WaitForExit(s_timeout) == 0, game.Describe());
            var done = game.Output.IndexOf("[Notice] Autoplay done", StringComparison.Ordinal);
            Assert.InRange(done, 0, game.Output.IndexOf("[Notice] Quit: App.Quit", StringComparison.Ordinal));
            Assert.DoesNotContain("button on screen", game.Output);
        }

        var png = Png.Load(shot);
        var (time, next, retry) = Layout();
        switch (screen)
        {
            case "ingame":
                Assert.InRange(png.CountLike(time, MainScene.TimeColor, tolerance: 30), 100, (int)(time.Width * time.Height));
                Assert.Equal(0, png.CountLike(time, SampleLevel.HurryColor, tolerance: 30));
                break;
            case "countdown":
                Assert.InRange(png.CountLike(time, SampleLevel.HurryColor, tolerance: 30), 100, (int)(time.Width * time.Height));
                break;
            case "win":
                Assert.True(png.IsNear((int)next.X + 40, (int)next.Center.Y, MainScene.WinColor), "the next button: " + png.Pixel((int)next.X + 40, (int)next.Center.Y));
                break;
            default:
                Assert.True(png.IsNear((int)retry.X + 40, (int)retry.Center.Y, MainScene.LoseColor), "the retry button: " + png.Pixel((int)retry.X + 40, (int)retry.Center.Y));
                break;
        }

        if (screen != "countdown")
        {
            DocsScreenshots.Save(shot, screen + ".png");
        }
    }

    /// <summary>A copy of the game whose level table asks 3 taps in 20 seconds of the first level, as the guide's import makes it.</summary>
    [WindowFact]
    public void A_changed_level_table_plays_in_the_window()
    {
        var build = GameProcess.CopyBuild(_folder.File("game"));
        var table = Path.Combine(Path.GetDirectoryName(build)!, "assets", "config", "LevelTable.json");
        var shipped = File.ReadAllText(table);
        File.WriteAllText(table, shipped.Replace("\"taps\": 5,\n      \"seconds\": 12,", "\"taps\": 3,\n      \"seconds\": 20,", StringComparison.Ordinal));
        var shot = _folder.File("changed-level.png");

        using (var game = GameProcess.StartBuild(build, display.Display, "--data-dir", _folder.File("data"), "--autoplay", "accept,wait:1,quit", "--screenshot", shot))
        {
            Assert.True(game.WaitForExit(s_timeout) == 0, game.Describe());
            Assert.Contains("[Notice] Sample level 1: 3 taps in 20 s", game.Output);
        }

        var (time, _, _) = Layout();
        Assert.InRange(Png.Load(shot).CountLike(time, MainScene.TimeColor, tolerance: 30), 100, (int)(time.Width * time.Height));
        DocsScreenshots.Save(shot, "changed-level.png");
    }

    /// <summary>Where the countdown and the result cards' buttons are drawn, from the same scene on a headless engine.</summary>
    private static (Rect Time, Rect Next, Rect Retry) Layout()
    {
        using var scene = new Scenes.HeadlessScene();
        var time = scene.PixelsOf(scene.Level.TimeLabel!.Object);
        scene.Tap(scene.WinButton);
        scene.Step(30);
        var next = scene.PixelsOf(scene.NextButton);
        scene.Tap(scene.NextButton);
        scene.Step(30);
        scene.Tap(scene.LoseButton);
        scene.Step(30);
        return (time, next, scene.PixelsOf(scene.RetryButton));
    }
}
