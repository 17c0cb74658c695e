using System.Numerics;
using Sdks.AppEvents;
using Vexel;

namespace TemplateGame.Tests.Window;

/// <summary>The cheat menu in the built game's real window, driven with the real pointer and keyboard through xdotool.</summary>
[Collection(nameof(WindowCollection))]
public sealed class CheatMenuWindowTests(DisplayFixture display) : IDisposable
{
    private const string AB_KEY = "AB_InterAds";

    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan s_windowTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan s_readyTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan s_stepTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Row height at a 540-pixel-wide window: twice the menu's font of a 27th of the width.</summary>
    private static readonly float s_row = 2 * (540 / 27);

    private static readonly Vector2 s_topRight = new(534f, 6f);
    private static readonly Vector2 s_bottomLeft = new(6f, 954f);

    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-cheats-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A device run: eight corner releases show the password panel, the typed password opens the menu, the debug-log
    /// switch lets info lines through, a level field takes a typed number, the other A/B variant is picked and
    /// stored, and the log viewer opens and is filtered.
    /// </summary>
    [WindowFact(NeedsXdotool = true)]
    public void The_password_opens_the_menu_whose_entries_edit_the_level_switch_the_variant_and_open_the_log_viewer()
    {
        var shot = Path.Combine(_folder, "log-viewer.png");
        using var game = Start(device: true, "--frames", "6000", "--screenshot", shot);
        Assert.True(game.WaitForReady(s_readyTimeout), game.Describe());
        var xdotool = new Xdotool(display.Display);
        var window = xdotool.FindWindow(game.Id, s_windowTimeout);
        Assert.Equal((540, 960), (xdotool.GetGeometry(window).Width, xdotool.GetGeometry(window).Height));

        for (var i = 0; i < 8; i++)
        {
            xdotool.Click(window, i % 2 == 0 ? s_topRight : s_bottomLeft);
        }

        Assert.True(WaitForAppEvent("open_cheat"), game.Describe());
        xdotool.Click(window, new Vector2(270f, PasswordFieldY));
        xdotool.Type("kvo480731");
        Assert.True(WaitForAppEvent("unlock_cheat"), game.Describe());

        xdotool.Click(window, new Vector2(270f, Row(2)));
        xdotool.Click(window, new Vector2(200f, Row(12)));
        xdotool.KeyDown("BackSpace");
        xdotool.KeyUp("BackSpace");
        xdotool.Type("7");
        xdotool.Click(window, new Vector2(300f, Row(12)));
        Assert.True(game.WaitForOutput("[Info] Cheat Game/emptyData: 7", s_stepTimeout), game.Describe());

        // The drop-down starts at the middle; its list opens below it, one option per 0.9 row.
        xdotool.Click(window, new Vector2(290f, Row(8)));
        xdotool.Click(window, new Vector2(290f, Row(8) + (s_row / 2f) + (0.9f * s_row * 1.5f)));

        xdotool.Click(window, new Vector2(270f, Row(0)));
        xdotool.Click(window, new Vector2(270f, SearchFieldY));
        xdotool.Type("Cheat Game");
        game.Signal(Posix.SIGTERM);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        var prefs = new FilePrefsStore(Path.Combine(DataDir, FilePrefsStore.DefaultFileName));
        Assert.Equal(1, prefs.GetInt(AB_KEY, -1));
        Assert.DoesNotContain("kvo480731", File.ReadAllText(Path.Combine(DataDir, Program.LOG_FILE)), StringComparison.Ordinal);
        // Filtered, the viewer lists one light line under its search field and nothing where the next lines would be.
        var png = Png.Load(shot);
        var (r, g, b, _) = png.Pixel(530, 300);
        var panel = Color.FromRgb(r, g, b);
        Assert.InRange(png.CountUnlike(new Rect(0f, 122f, 400f, 32f), panel, 40), 200, 6000);
        Assert.InRange(png.CountUnlike(new Rect(0f, 160f, 540f, 90f), panel, 40), 0, 20);
        DocsScreenshots.Save(shot, "log-viewer.png");
    }

    /// <summary>An editor run opens the menu at the third corner release; its "Show FPS" entry shows the overlay's text in the top-left corner.</summary>
    [WindowFact(NeedsXdotool = true)]
    public void In_the_editor_three_corner_releases_open_the_menu_and_show_fps_writes_the_frame_rate()
    {
        var shot = Path.Combine(_folder, "cheat-menu.png");
        using var game = Start(device: false, "--frames", "6000", "--screenshot", shot);
        Assert.True(game.WaitForReady(s_readyTimeout), game.Describe());
        var xdotool = new Xdotool(display.Display);
        var window = xdotool.FindWindow(game.Id, s_windowTimeout);

        xdotool.Click(window, s_topRight);
        xdotool.Click(window, s_bottomLeft);
        xdotool.Click(window, s_topRight);
        Assert.True(game.WaitForOutput("[Info] AnalyticMockEvent unlock_cheat", s_stepTimeout), game.Describe());
        xdotool.Click(window, new Vector2(270f, Row(1)));
        Assert.True(game.WaitForOutput("[Info] Cheat Show FPS: on", s_stepTimeout), game.Describe());
        game.Signal(Posix.SIGTERM);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        var png = Png.Load(shot);
        // The overlay's text is 19 pixels high at the top-left; the rest of that strip is the tinted background,
        // compared row by row since the background may be a vertical gradient.
        Assert.InRange(UnlikeRowEnd(png, 0f, 200f), 150, 3000);
        Assert.InRange(UnlikeRowEnd(png, 300f, 239f), 0, 10);
        DocsScreenshots.Save(shot, "cheat-menu.png");
    }

    /// <summary>Pixels of the top 19 rows between <paramref name="x"/> and <paramref name="x"/> + <paramref name="width"/> that differ from their row's last pixel.</summary>
    private static int UnlikeRowEnd(Png png, float x, float width)
    {
        var count = 0;
        for (var y = 0; y < 19; y++)
        {
            var (r, g, b, _) = png.Pixel(png.Width - 1, y);
            count += png.CountUnlike(new Rect(x, y, width, 1f), Color.FromRgb(r, g, b), 6);
        }

        return count;
    }

    /// <summary>The middle of the menu's row <paramref name="index"/>: the list starts a tenth down and rows are 1.2 rows apart.</summary>
    private static float Row(int index) => 96f + (1.2f * s_row * index) + (s_row / 2f);

    /// <summary>The middle of the password field: below the overlay's strip (2 % of 960, and 5 more), and the prompt's row and gap.</summary>
    private static float PasswordFieldY => 19f + 5f + s_row + 10f + (s_row / 2f);

    /// <summary>The log viewer's search field: below its two rows of buttons and toggles at a 960-pixel-high window.</summary>
    private static float SearchFieldY => 100f;

    private bool WaitForAppEvent(string name)
    {
        var file = Path.Combine(DataDir, AppEventsSdk.EventsFileName);
        var deadline = DateTime.UtcNow + s_stepTimeout;
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(file) && File.ReadAllText(file).Contains('"' + name + '"', StringComparison.Ordinal))
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return false;
    }

    /// <summary>A launch after the consent was accepted, with the A/B test assigned to its first variant.</summary>
    private GameProcess Start(bool device, params string[] arguments)
    {
        Directory.CreateDirectory(DataDir);
        var prefs = new FilePrefsStore(Path.Combine(DataDir, FilePrefsStore.DefaultFileName));
        prefs.SetInt(Zelk.ConsentMock.IS_ACCEPT_CONSENT, 1);
        prefs.SetInt(AB_KEY, 0);
        prefs.Save();
        string[] mode = device ? [] : ["--editor"];
        return GameProcess.Start(display.Display, [.. mode, "--data-dir", DataDir, .. arguments]);
    }

    private string DataDir => Path.Combine(_folder, "data");
}
