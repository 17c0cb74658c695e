using Vexel;

namespace TemplateGame.Tests.Window;

/// <summary>The built game in a real window on the test display.</summary>
[Collection(nameof(WindowCollection))]
public sealed class GameWindowTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan s_windowTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan s_readyTimeout = TimeSpan.FromSeconds(30);

    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [WindowFact]
    public void A_short_run_quits_and_leaves_a_screenshot_of_its_last_frame()
    {
        var shot = Path.Combine(_folder, "shots", "last.png");
        using var game = Start("--frames", "30", "--screenshot", shot);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        var ready = game.Output.IndexOf("[Notice] Ready", StringComparison.Ordinal);
        Assert.InRange(ready, 0, game.Output.IndexOf("[Notice] Quit: frame limit 30", StringComparison.Ordinal));
        var png = Png.Load(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        var (button, hud) = Layout();
        Assert.True(png.IsNear((int)button.X + 8, (int)button.Y + 8, MainScene.ButtonColor), "button corner: " + png.Pixel((int)button.X + 8, (int)button.Y + 8));
        Assert.True(png.IsNear(10, 840, MainScene.Background), "background: " + png.Pixel(10, 840));
        // An editor run keeps the bottom 200 canvas units (100 pixels) free for a banner.
        Assert.True(png.IsNear(10, 950, AdsLayer.BannerAreaColor), "banner area: " + png.Pixel(10, 950));
        Assert.True(png.IsNear(10, 855, MainScene.Background), "above the banner area: " + png.Pixel(10, 855));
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
        Assert.True(game.WaitForReady(s_readyTimeout), game.Describe());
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

    [WindowTheory]
    [InlineData(Posix.SIGTERM)]
    [InlineData(Posix.SIGINT)]
    [InlineData(Posix.SIGHUP)]
    public void A_stop_signal_quits_in_order(int signal)
    {
        using var game = Start();
        Assert.True(game.WaitForReady(s_readyTimeout), game.Describe());

        game.Signal(signal);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.Contains("[Notice] Quit: signal " + Posix.Name(signal), game.Output);
        Assert.True(File.Exists(Path.Combine(_folder, "data", FilePrefsStore.DefaultFileName)), "the preferences are saved at quit");
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_stop_signal_as_soon_as_the_window_shows_quits_in_order()
    {
        using var game = Start();
        // Not the readiness line: the window alone, the earliest a user or a window manager can act on the game.
        new Xdotool(display.Display).FindWindow(game.Id, s_windowTimeout);

        game.Signal(Posix.SIGTERM);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.Contains("[Notice] Quit: signal SIGTERM", game.Output);
        Assert.True(File.Exists(Path.Combine(_folder, "data", FilePrefsStore.DefaultFileName)), "the preferences are saved at quit");
    }

    [WindowFact(NeedsXdotool = true)]
    public void The_first_launch_waits_for_accept_with_the_real_pointer_and_the_next_launch_skips_the_panel()
    {
        using (var first = StartFirstLaunch("--frames", "600"))
        {
            Assert.True(first.WaitForReady(s_readyTimeout), first.Describe());
            Assert.Contains("[Info] Consent panel shown", first.Output);
            Assert.DoesNotContain("EventController Start", first.Output);
            var xdotool = new Xdotool(display.Display);
            var window = xdotool.FindWindow(first.Id, s_windowTimeout);

            xdotool.Click(window, AcceptButton().Center);

            Assert.True(first.WaitForOutput("[Info] Label: Press the button", TimeSpan.FromSeconds(10)), first.Describe());
            Assert.True(first.Output.IndexOf("Consent accepted", StringComparison.Ordinal) < first.Output.IndexOf("EventController Start", StringComparison.Ordinal));
            // Saved at the accept: a kill now, with no quit-time save, keeps it.
            first.Kill();
        }

        using var next = Start("--frames", "600");
        Assert.True(next.WaitForReady(s_readyTimeout), next.Describe());
        Assert.True(next.WaitForOutput("[Info] Label: Press the button", TimeSpan.FromSeconds(10)), next.Describe());
        Assert.DoesNotContain("Consent panel shown", next.Output);
        next.Signal(Posix.SIGTERM);
        Assert.True(next.WaitForExit(s_exitTimeout) == 0, next.Describe());
    }

    /// <summary>Where the accept button is drawn on a first launch, from the same scene on a headless engine.</summary>
    private static Rect AcceptButton()
    {
        using var scene = new Scenes.HeadlessScene(consented: false);
        return scene.PixelsOf(scene.AcceptButton);
    }

    [WindowFact(NeedsXdotool = true)]
    public void A_window_destroyed_by_the_window_manager_quits_in_order()
    {
        using var game = Start();
        var xdotool = new Xdotool(display.Display);
        var window = xdotool.FindWindow(game.Id, s_windowTimeout);

        xdotool.CloseWindow(window);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.Contains("[Notice] Quit: window closed", game.Output);
        Assert.Contains("Quit: window closed", File.ReadAllText(Path.Combine(_folder, "data", Program.LOG_FILE)));
        Assert.True(File.Exists(Path.Combine(_folder, "data", FilePrefsStore.DefaultFileName)), "the preferences are saved at quit");
    }

    /// <summary>Where the win button and the HUD label are drawn, from the same scene on a headless engine.</summary>
    private static (Rect Button, Rect Hud) Layout()
    {
        using var scene = new Scenes.HeadlessScene();
        return (scene.PixelsOf(scene.WinButton), scene.PixelsOf(scene.HudLabel.Object));
    }

    private static Rect Inset(Rect rect) => new(rect.X + 20f, rect.Y + 20f, rect.Width - 40f, rect.Height - 40f);

    /// <summary>A launch after the player accepted the consent screen once, so the game starts at once.</summary>
    private GameProcess Start(params string[] arguments)
    {
        Directory.CreateDirectory(DataDir);
        var prefs = new FilePrefsStore(Path.Combine(DataDir, FilePrefsStore.DefaultFileName));
        prefs.SetInt(Zelk.ConsentMock.IS_ACCEPT_CONSENT, 1);
        prefs.Save();
        return StartFirstLaunch(arguments);
    }

    // Editor runs keep info lines in the log, which these tests read.
    private GameProcess StartFirstLaunch(params string[] arguments) =>
        GameProcess.Start(display.Display, ["--editor", "--data-dir", DataDir, .. arguments]);

    private string DataDir => Path.Combine(_folder, "data");
}
