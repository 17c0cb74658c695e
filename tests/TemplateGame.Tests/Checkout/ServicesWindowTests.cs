using System.Numerics;
using TemplateGame.Tests.Window;
using Vexel;
using Zelk.Server;

namespace TemplateGame.Tests;

/// <summary>The developer tools' Services entry in the built game's real window, against the framework's own endpoint server.</summary>
[Collection(nameof(WindowCollection))]
public sealed class ServicesWindowTests(DisplayFixture display) : IDisposable
{
    private static readonly TimeSpan s_exitTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan s_windowTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan s_readyTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan s_stepTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Row height at a 540-pixel-wide window: twice the menu's font of a 27th of the width.</summary>
    private static readonly float s_row = 2 * (540 / 27);

    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-services-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// An editor run against the local endpoint server, its window narrowed to 360 x 640: the menu opens at the new
    /// size, a search keeps the Services entry, and pressing it lists the server's time and location beside the hub's
    /// own state.
    /// </summary>
    [WindowFact(NeedsXdotool = true)]
    public async Task In_a_narrow_window_the_services_entry_shows_the_local_servers_answers()
    {
        var seen = new StringWriter();
        await using var server = await ZelkServer.StartAsync(new ServerOptions { Port = 0, DefaultCountry = "DE", Log = seen });
        var host = server.BaseAddress.AbsoluteUri.TrimEnd('/');
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(
            Path.Combine(DataDir, Settings.FileName),
            "{ \"endpoints.timeHost\": \"" + host + "\", \"endpoints.locationHost\": \"" + host + "\" }");
        var shot = Path.Combine(_folder, "cheat-menu-services.png");
        using var game = StartEditorRun("--frames", "6000", "--screenshot", shot);
        Assert.True(game.WaitForReady(s_readyTimeout), game.Describe());
        var xdotool = new Xdotool(display.Display);
        var window = xdotool.FindWindow(game.Id, s_windowTimeout);
        xdotool.Resize(window, 360, 640);

        // The corners count at the size the game has seen last, so the gesture is made again until the menu opens.
        var opened = false;
        for (var attempt = 0; attempt < 5 && !opened; attempt++)
        {
            xdotool.Click(window, new Vector2(354f, 6f));
            xdotool.Click(window, new Vector2(6f, 634f));
            xdotool.Click(window, new Vector2(354f, 6f));
            opened = game.WaitForOutput("[Info] AnalyticMockEvent unlock_cheat", TimeSpan.FromSeconds(2));
        }

        Assert.True(opened, game.Describe());
        // The font stays at the 540-pixel size: the search field fills what Close and its label leave on the right.
        xdotool.Click(window, new Vector2(277f, 37f));
        xdotool.Type("services");
        // The list begins below the header (17 + a row + a margin), the entry centred: one row needs no scroll bar.
        xdotool.Click(window, new Vector2(180f, 67f + (s_row / 2f)));
        Assert.True(game.WaitForOutput("[Info] Services: server time ", s_stepTimeout), game.Describe());
        Assert.True(game.WaitForOutput("[Info] Services: location DE Germany", s_stepTimeout), game.Describe());
        game.Signal(Posix.SIGTERM);

        Assert.True(game.WaitForExit(s_exitTimeout) == 0, game.Describe());
        Assert.Contains("GET /json/ 200", seen.ToString(), StringComparison.Ordinal);
        var png = Png.Load(shot);
        Assert.Equal((360, 640), (png.Width, png.Height));
        DocsScreenshots.Save(shot, "cheat-menu-services.png");
    }

    /// <summary>An editor run after the consent was accepted.</summary>
    private GameProcess StartEditorRun(params string[] arguments)
    {
        Directory.CreateDirectory(DataDir);
        var prefs = new FilePrefsStore(Path.Combine(DataDir, FilePrefsStore.DefaultFileName));
        prefs.SetInt(Zelk.ConsentMock.IS_ACCEPT_CONSENT, 1);
        prefs.Save();
        return GameProcess.Start(display.Display, ["--editor", "--data-dir", DataDir, .. arguments]);
    }

    private string DataDir => Path.Combine(_folder, "data");
}
