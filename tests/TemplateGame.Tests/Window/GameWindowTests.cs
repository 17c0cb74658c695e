using Vexel;

namespace TemplateGame.Tests.Window;

/// <summary>The built game in a real window on the test display.</summary>
[Collection(nameof(WindowCollection))]
public sealed class GameWindowTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan s_windowTimeout = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void A_short_run_quits_and_leaves_a_screenshot_of_its_last_frame()
    {
        var shot = Path.Combine(_folder, "shots", "last.png");
        using var game = Start("--frames", "30", "--screenshot", shot);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.Contains("[Info] quit", game.Output);
        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var (button, hud) = Layout();
        Assert.True(png.IsNear((int)button.X + 8, (int)button.Y + 8, MainScene.ButtonColor), "button corner: " + png.Pixel((int)button.X + 8, (int)button.Y + 8));
        Assert.True(png.IsNear(10, 950, MainScene.Background), "background: " + png.Pixel(10, 950));
        Assert.True(png.IsNear((int)button.XMax + 4, (int)button.Center.Y, MainScene.Background), "right of the button: " + png.Pixel((int)button.XMax + 4, (int)button.Center.Y));
        // The captions are the pixels that differ from what is behind them.
        Assert.InRange(png.CountUnlike(Inset(button), MainScene.ButtonColor), 200, (int)(button.Width * button.Height / 2f));
        Assert.InRange(png.CountUnlike(hud, MainScene.Background), 300, (int)(hud.Width * hud.Height / 2f));
    }

    [WindowFact(NeedsXdotool = true)]
    public void Clicking_the_button_with_the_real_pointer_changes_the_label()
    {
        var before = Path.Combine(_folder, "before.png");
        using (var reference = Start("--frames", "10", "--screenshot", before))
        {
            Assert.True(reference.WaitForExit(s_exitTimeout) == 0, reference.Describe());
        }

        var after = Path.Combine(_folder, "after.png");
        // The frame count only bounds a broken run; the test ends the game once the click is seen.
        using var game = Start("--frames", "600", "--screenshot", after);
        var xdotool = new Xdotool(display.Display);
        var window = xdotool.FindWindow(game.Id, s_windowTimeout);
        var geometry = xdotool.GetGeometry(window);
        Assert.Equal((540, 960), (geometry.Width, geometry.Height));
        var (button, hud) = Layout();

        xdotool.Click(window, button.Center);

        Assert.True(game.WaitForOutput("[Info] Label: Wins: 1", TimeSpan.FromSeconds(10)), game.Describe());
        game.Signal(Posix.SIGTERM);
        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.Contains("Label: Wins: 1", File.ReadAllText(Path.Combine(_folder, "data", Program.LOG_FILE)));
        // "Press the button" becomes "Wins: 1": fewer than half the text pixels stay.
        var textBefore = Png.Load(before).CountUnlike(hud, MainScene.Background);
        var textAfter = Png.Load(after).CountUnlike(hud, MainScene.Background);
        Assert.InRange(textAfter, 100, textBefore * 2 / 3);
    }

    [WindowTheory(NeedsXdotool = true)]
    [InlineData(Posix.SIGTERM)]
    [InlineData(Posix.SIGINT)]
    public void A_stop_signal_quits_in_order(int signal)
    {
        using var game = Start();
        // A visible window means the loop runs and the signal handlers are in place.
        new Xdotool(display.Display).FindWindow(game.Id, s_windowTimeout);

        game.Signal(signal);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.Contains("[Info] quit", game.Output);
        Assert.True(File.Exists(Path.Combine(_folder, "data", FilePrefsStore.DefaultFileName)), "the preferences are saved at quit");
    }

    /// <summary>Where the win button and the HUD label are drawn, from the same scene on a headless engine.</summary>
    private static (Rect Button, Rect Hud) Layout()
    {
        using var scene = new Scenes.HeadlessScene();
        return (scene.PixelsOf(scene.WinButton), scene.PixelsOf(scene.HudLabel.Object));
    }

    private static Rect Inset(Rect rect) => new(rect.X + 20f, rect.Y + 20f, rect.Width - 40f, rect.Height - 40f);

    // Editor runs keep info lines in the log, which these tests read. The player accepted the consent screen
    // on an earlier run, so the game is what the window shows.
    private GameProcess Start(params string[] arguments)
    {
        var data = Path.Combine(_folder, "data");
        var prefs = new FilePrefsStore(Path.Combine(data, FilePrefsStore.DefaultFileName));
        prefs.SetInt(Zelk.ConsentMock.IS_ACCEPT_CONSENT, 1);
        prefs.Save();
        return GameProcess.Start(display.Display, ["--editor", "--data-dir", data, .. arguments]);
    }
}
