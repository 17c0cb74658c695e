using System.Text.Json;
using System.Text.RegularExpressions;
using _ZelkModules;
using Microsoft.AspNetCore.Builder;
using TemplateGame.Tests.Scenes;
using TemplateGame.Tests.Window;
using Vexel;

namespace Templates.Tests;

/// <summary>A game made from the template is the sample game under its own name: its files, its tests, its play and its window.</summary>
public sealed partial class ZelkGameTemplateTests(GeneratedGame game, DisplayFixture display) : IClassFixture<GeneratedGame>, IClassFixture<DisplayFixture>
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    /// <summary>What a new game has beside the sample's files: its solution, README, package source and build settings.</summary>
    private static readonly string[] s_ownFiles =
        [".config/dotnet-tools.json", ".editorconfig", ".gitignore", "Directory.Build.props", GeneratedGame.Name + ".slnx", "README.md", "nuget.config", "tests/Directory.Build.props"];

    /// <summary>
    /// The sample's tests that a game leaves to the framework: those of its window backend, and those in Checkout/ that
    /// need the framework's checkout (its server, its editor, its docs).
    /// </summary>
    private static readonly string[] s_frameworkTests = ["RaylibKeyMapTests.cs", "Window/RaylibPlatformTests.cs"];

    private static bool IsFrameworkTest(string path) =>
        s_frameworkTests.Any(path.EndsWith) || path.Replace('\\', '/').Contains("/Checkout/", StringComparison.Ordinal);

    private static readonly string[] s_binaryFiles = [".png", ".ttf"];

    [Fact]
    public void The_new_game_holds_the_sample_s_code_assets_and_tests_under_its_own_name()
    {
        var expected = new SortedSet<string>(s_ownFiles, StringComparer.Ordinal);
        var pairs = Pairs(Repository.SampleGame, "src/" + GeneratedGame.Name)
            .Concat(Pairs(Path.Combine(Repository.Root, "assets"), "assets"))
            .Concat(Pairs(Path.Combine(Repository.Root, "tests", "TemplateGame.Tests"), "tests/" + GeneratedGame.Name + ".Tests").Where(p => !IsFrameworkTest(p.Source)))
            .ToList();
        expected.UnionWith(pairs.Select(p => p.Target));

        Assert.Equal(expected, new SortedSet<string>(Files(game.Folder), StringComparer.Ordinal));
        foreach (var (source, target) in pairs.Where(p => Path.GetExtension(p.Source) != ".csproj"))
        {
            var made = Path.Combine(game.Folder, target);
            if (s_binaryFiles.Contains(Path.GetExtension(source)))
            {
                Assert.True(File.ReadAllBytes(source).AsSpan().SequenceEqual(File.ReadAllBytes(made)), target + " is a copy of " + source);
            }
            else
            {
                Assert.Equal(Renamed(File.ReadAllText(source)), File.ReadAllText(made));
            }
        }

        foreach (var file in Files(game.Folder).Where(f => !s_binaryFiles.Contains(Path.GetExtension(f))))
        {
            var text = File.ReadAllText(Path.Combine(game.Folder, file));
            Assert.False(text.Contains("TemplateGame", StringComparison.Ordinal) || text.Contains("zelk-template", StringComparison.Ordinal), file + " still names the sample");
        }
    }

    [Fact]
    public void The_new_game_keeps_its_format_and_passes_its_own_tests()
    {
        DotnetCommand.Succeeds(game.Folder, "format", GeneratedGame.Name + ".slnx", "--verify-no-changes", "--no-restore");
        var tests = DotnetCommand.Succeeds(game.Folder, "test", "--no-build");

        Assert.Matches(PassedCount(), tests.Output);
    }

    [Fact]
    public void The_new_game_plays_levels_headless_and_reports_them_under_its_own_app_ids()
    {
        var data = game.Temp.File("headless");
        using var run = GameProcess.StartBuild(game.Dll, display: null, "--headless", "--data-dir", data, "--autoplay", "accept,win,next,lose,retry");
        Assert.True(run.WaitForOutput("[Notice] Autoplay done", s_timeout), run.Describe());
        run.Signal(Posix.SIGTERM);

        Assert.True(run.WaitForExit(s_timeout) == 0, run.Describe());
        Assert.Contains("[Notice] Start: " + GeneratedGame.Name + " ", run.Output);
        Assert.Contains("Kochava AppID: ko" + GeneratedGame.AppId + "-", run.Output);
        Assert.Contains("Facebook AppID: " + GeneratedGame.AppId + Environment.NewLine, run.Output);
        var events = AppEvents(data);
        Assert.Equal([1, 2, 2], events.Where(e => e.Name == "play_level").Select(e => e.Parameters.GetProperty("level").GetInt32()));
        Assert.Equal(
            [(1, true), (2, false)],
            events.Where(e => e.Name == "game_over").Select(e => (e.Parameters.GetProperty("level").GetInt32(), e.Parameters.GetProperty("isWin").GetBoolean())));
    }

    [Fact]
    public async Task The_new_game_restores_its_editor_tool_which_imports_a_sheet_into_an_asset()
    {
        var (app, address) = await LoopbackApp.StartAsync(web => web.MapGet("/spreadsheets/d/{id}/export", () => "Level,Taps\n1,5\n2,7\n"));
        await using var server = app;
        const string Empty = "{\n  \"rows\": []\n}\n";
        var asset = game.Temp.Write("probe/assets/config/ProbeTable.json", Empty);
        DotnetCommand.Succeeds(game.Folder, "tool", "restore");

        var import = DotnetCommand.Run(
            game.Folder,
            new Dictionary<string, string> { [Settings.EnvironmentName(GoogleSheetToCSV.BASE_ADDRESS_SETTING)] = address },
            "zelk-editor", "import-sheet", "https://docs.google.com/spreadsheets/d/Levels/edit#gid=0", asset,
            "--assembly", game.Dll, "--assembly", typeof(ProbeTable).Assembly.Location, "--dry-run");

        Assert.True(import.ExitCode == 0, import.ToString());
        Assert.True(import.Output.Contains("into ProbeTable.rows of config/ProbeTable (2 elements, 2 changed)", StringComparison.Ordinal), import.ToString());
        Assert.True(import.Output.Contains("+      \"taps\": 7", StringComparison.Ordinal), import.ToString());
        Assert.Equal(Empty, File.ReadAllText(asset));
    }

    /// <summary>
    /// The new game's window and the sample's, each on a launch after the consent was accepted, match outside the
    /// level's own area, where the target moves and the countdown runs; the target is drawn with its sprite.
    /// </summary>
    [WindowFact]
    public void The_new_game_s_window_looks_like_the_sample_s()
    {
        var sample = Png.Load(Screenshot(GameProcess.GameDll, "sample"));
        var shot = Screenshot(game.Dll, "new-game");
        var made = Png.Load(shot);

        Assert.Equal((sample.Width, sample.Height), (made.Width, made.Height));
        var (level, playfield) = LevelArea();
        var unlike = 0;
        for (var y = 0; y < made.Height; y++)
        {
            for (var x = 0; x < made.Width; x++)
            {
                if ((y < level.Y || y >= level.YMax) && !Near(sample.Pixel(x, y), made.Pixel(x, y)))
                {
                    unlike++;
                }
            }
        }

        Assert.True(unlike <= made.Width * made.Height / 1000, unlike + " pixels outside the level differ from the sample's");
        var (r, g, b, _) = Png.Load(Path.Combine(Repository.Root, "assets", "sprites", "target.png")).Pixel(64, 10);
        var ring = playfield.Width * playfield.Height - made.CountUnlike(playfield, Color.FromRgb(r, g, b), tolerance: 12);
        Assert.True(ring >= 300, ring + " pixels of the target's red ring in the playfield");
        DocsScreenshots.Save(shot, "new-game.png");
    }

    private static bool Near((byte R, byte G, byte B, byte A) a, (byte R, byte G, byte B, byte A) b) =>
        Math.Abs(a.R - b.R) <= 8 && Math.Abs(a.G - b.G) <= 8 && Math.Abs(a.B - b.B) <= 8;

    /// <summary>The rows from the level's progress line to the foot of its playfield, and the playfield, from the sample's scene on a headless engine.</summary>
    private static (Rect Level, Rect Playfield) LevelArea()
    {
        using var scene = new HeadlessScene();
        var progress = scene.PixelsOf(scene.Find("TapsLabel"));
        var playfield = scene.PixelsOf(scene.Find("Playfield"));
        return (new Rect(0f, progress.Y, scene.Platform.Width, playfield.YMax - progress.Y), playfield);
    }

    /// <summary>
    /// A window run after the consent was accepted; it ends at its frame limit, long after the screens' fades,
    /// where a signal could catch a fade half-way.
    /// </summary>
    private string Screenshot(string dll, string name)
    {
        var data = game.Temp.File(name);
        Directory.CreateDirectory(data);
        var prefs = new FilePrefsStore(Path.Combine(data, FilePrefsStore.DefaultFileName));
        prefs.SetInt(Zelk.ConsentMock.IS_ACCEPT_CONSENT, 1);
        prefs.Save();
        var shot = game.Temp.File(name + ".png");
        using var run = GameProcess.StartBuild(dll, display.Display, "--data-dir", data, "--frames", "90", "--screenshot", shot);

        Assert.True(run.WaitForReady(s_timeout), run.Describe());
        Assert.True(run.WaitForExit(s_timeout) == 0, run.Describe());
        return shot;
    }

    /// <summary>The events the app-events stand-in wrote to the data folder, in order.</summary>
    private static List<(string Name, JsonElement Parameters)> AppEvents(string data) =>
        [.. File.ReadLines(Path.Combine(data, Sdks.AppEvents.AppEventsSdk.EventsFileName)).Select(line =>
        {
            var root = JsonDocument.Parse(line).RootElement;
            return (root.GetProperty("name").GetString()!, root.GetProperty("parameters").Clone());
        })];

    /// <summary>The files under <paramref name="source"/> and where the new game holds each.</summary>
    private static IEnumerable<(string Source, string Target)> Pairs(string source, string target) =>
        Files(source).Select(file => (Path.Combine(source, file), target + "/" + Renamed(file)));

    /// <summary>The files under <paramref name="folder"/>, relative with '/' separators, without build output and template settings.</summary>
    private static IEnumerable<string> Files(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(file => !file.Split('/').Any(part => part is "bin" or "obj" or "TestResults" or ".template.config"));

    private static string Renamed(string text) =>
        text.Replace("TemplateGame", GeneratedGame.Name, StringComparison.Ordinal).Replace("zelk-template", GeneratedGame.AppId, StringComparison.Ordinal);

    [GeneratedRegex(@"Failed:\s+0, Passed:\s+[1-9]")]
    private static partial Regex PassedCount();
}
