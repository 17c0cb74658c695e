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
        var (win, lose, hud) = Layout();
        // The developer shortcuts: quiet pills whose captions have the colours of a win and a loss.
        Assert.InRange(png.CountLike(Inset(win), MainScene.WinColor, tolerance: 40), 30, (int)(win.Width * win.Height / 3f));
        Assert.InRange(png.CountLike(Inset(lose), MainScene.LoseColor, tolerance: 40), 30, (int)(lose.Width * lose.Height / 3f));
        var (r, g, b, _) = png.Pixel((int)win.X + 14, (int)win.Center.Y);
        // Rounded: the corner of the button's rectangle shows what is behind it.
        Assert.False(png.IsNear((int)win.X + 2, (int)win.Y + 2, Color.FromRgb(r, g, b), tolerance: 6), "win button corner: " + png.Pixel((int)win.X + 2, (int)win.Y + 2));
        Assert.InRange(TextPixels(png, hud), 300, (int)(hud.Width * hud.Height / 2f));
    }

    /// <summary>The window opens hidden while the start-up's checks run; a start they stop never shows it.</summary>
    [WindowFact(NeedsXdotool = true)]
    public void A_start_that_fails_its_checks_exits_without_showing_its_window()
    {
        using var holder = GameProcess.Start(display: null, "--headless", "--data-dir", DataDir);
        Assert.True(holder.WaitForReady(s_readyTimeout), holder.Describe());
        var xdotool = new Xdotool(display.Display);

        using var game = Start("--frames", "30");
        while (!game.HasExited)
        {
            Assert.Empty(xdotool.VisibleWindows(game.Id));
        }

        Assert.True(game.WaitForExit(s_exitTimeout) == 3, game.Describe());
        Assert.Contains("is in use by another game", game.Errors);
        holder.Signal(Posix.SIGTERM);
        Assert.True(holder.WaitForExit(s_exitTimeout) == 0, holder.Describe());
    }

    [WindowFact(NeedsXdotool = true)]
    public void Clicking_the_win_button_with_the_real_pointer_shows_the_win_card()
    {
        var before = Path.Combine(_folder, "before.png");
        using (var reference = Start("--frames", "10", "--screenshot", before))
        {
            Assert.True(reference.WaitForExit(s_exitTimeout) == 0, reference.Describe());
        }

        var after = Path.Combine(_folder, "after.png");
        // Long enough to find the window and click; the run then ends by itself, its last frame showing the card.
        using var game = Start("--frames", "360", "--screenshot", after);
        Assert.True(game.WaitForReady(s_readyTimeout), game.Describe());
        var xdotool = new Xdotool(display.Display);
        var window = xdotool.FindWindow(game.Id, s_windowTimeout);
        var geometry = xdotool.GetGeometry(window);
        Assert.Equal((540, 960), (geometry.Width, geometry.Height));
        var (win, _, _) = Layout();
        Assert.True(game.WaitForOutput("[Info] Label: Level 1", TimeSpan.FromSeconds(10)), game.Describe());

        xdotool.Click(window, win.Center);

        Assert.True(game.WaitForOutput("[Info] Label: Level 1 cleared", TimeSpan.FromSeconds(10)), game.Describe());
        // The run ends at its frame limit, long after the card's fade; a signal could catch the fade half-way.
        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.Contains("[Notice] Quit: frame limit", game.Output);
        Assert.Contains("Label: Level 1 cleared", File.ReadAllText(Path.Combine(_folder, "data", Program.LOG_FILE)));
        var next = NextButton();
        var (x, y) = ((int)next.X + 40, (int)next.Center.Y);
        Assert.False(Png.Load(before).IsNear(x, y, MainScene.WinColor), "no next button before the click");
        Assert.True(Png.Load(after).IsNear(x, y, MainScene.WinColor), "the next button after the click: " + Png.Load(after).Pixel(x, y));
        Assert.True(Png.Load(after).IsNear(270, (int)next.Y - 40, MainScene.Card), "the card around it");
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

            Assert.True(first.WaitForOutput("[Info] Label: Level 1", TimeSpan.FromSeconds(10)), first.Describe());
            Assert.True(first.Output.IndexOf("Consent accepted", StringComparison.Ordinal) < first.Output.IndexOf("EventController Start", StringComparison.Ordinal));
            // Saved at the accept: a kill now, with no quit-time save, keeps it.
            first.Kill();
        }

        using var next = Start("--frames", "600");
        Assert.True(next.WaitForReady(s_readyTimeout), next.Describe());
        Assert.True(next.WaitForOutput("[Info] Label: Level 1", TimeSpan.FromSeconds(10)), next.Describe());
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

    /// <summary>Where the win and lose buttons and the HUD label are drawn, from the same scene on a headless engine.</summary>
    private static (Rect Win, Rect Lose, Rect Hud) Layout()
    {
        using var scene = new Scenes.HeadlessScene();
        return (scene.PixelsOf(scene.WinButton), scene.PixelsOf(scene.LoseButton), scene.PixelsOf(scene.HudLabel.Object));
    }

    /// <summary>Where the win card's next button is drawn.</summary>
    private static Rect NextButton()
    {
        using var scene = new Scenes.HeadlessScene();
        scene.Tap(scene.WinButton);
        scene.Step(30);
        return scene.PixelsOf(scene.NextButton);
    }

    /// <summary>The pixels of a label's box that differ from the pill behind the text, sampled at the box's left end.</summary>
    private static int TextPixels(Png png, Rect box)
    {
        var (r, g, b, _) = png.Pixel((int)box.Center.X - 75, (int)box.Center.Y);
        var inset = new Rect(box.Center.X - 70f, box.Y + 4f, 140f, box.Height - 8f);
        return png.CountUnlike(inset, Color.FromRgb(r, g, b), tolerance: 12);
    }

    private static Rect Inset(Rect rect) => new(rect.X + 10f, rect.Y + 8f, rect.Width - 20f, rect.Height - 16f);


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
