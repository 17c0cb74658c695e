using System.Text.Json;
using System.Xml.Linq;

namespace Templates.Tests;

/// <summary>What the template's options and the game's name make of a new game, read from the files it writes and from MSBuild's evaluation of them.</summary>
public sealed class TemplateOptionsTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public TemplateOptionsTests() => Repository.InstallTemplate(Hive);

    private string Hive => _temp.File("hive");

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("MyGame", "mygame")]
    [InlineData("Space_Blaster", "space-blaster")]
    [InlineData("Tiny.Tower2", "tiny-tower2")]
    public void The_game_s_app_ids_are_made_from_its_name(string name, string appId)
    {
        var game = NewGame(name);

        var services = File.ReadAllText(Path.Combine(game, "assets", "config", "ServicesConfig.json"));
        Assert.Equal(File.ReadAllText(Path.Combine(Repository.Root, "assets", "config", "ServicesConfig.json")).Replace("zelk-template", appId, StringComparison.Ordinal), services);
        Assert.Contains("ko" + appId + "-android-", services);
        Assert.Contains("DEFAULT_APP_EVENTS_ID = \"" + appId + "\";", File.ReadAllText(Path.Combine(game, "src", name, "Program.cs")));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void The_options_choose_between_the_framework_s_packages_from_a_feed_and_the_projects_of_a_checkout(bool feed, bool checkout)
    {
        var feedFolder = _temp.File("feed");
        string[] options =
        [
            "--zelk-version", "9.8.7",
            .. feed ? ["--feed", feedFolder] : Array.Empty<string>(),
            .. checkout ? ["--framework-path", Checkout] : Array.Empty<string>(),
        ];
        var game = NewGame("MyGame", options);
        var gameProject = Items(game, "src/MyGame/MyGame.csproj");
        var testsProject = Items(game, "tests/MyGame.Tests/MyGame.Tests.csproj");

        if (checkout)
        {
            Assert.Empty(gameProject.Packages);
            Assert.Equal([Framework("src/Vexel.Raylib/Vexel.Raylib.csproj"), Framework("src/Zelk/Zelk.csproj")], gameProject.Projects.Order());
            Assert.Contains(Framework("tests/Zelk.Testing/Zelk.Testing.csproj"), testsProject.Projects);
            Assert.DoesNotContain(testsProject.Packages, p => p.Id == "Zelk.Testing");
        }
        else
        {
            Assert.Empty(gameProject.Projects);
            Assert.Equal([("Vexel.Raylib", "9.8.7"), ("Zelk", "9.8.7")], gameProject.Packages.Order());
            Assert.Contains(("Zelk.Testing", "9.8.7"), testsProject.Packages);
        }

        Assert.Contains(Path.Combine(game, "src", "MyGame", "MyGame.csproj"), testsProject.Projects);
        // The editor comes as a tool of the same version, or from the checkout, as the game's README says.
        var tools = Path.Combine(game, ".config", "dotnet-tools.json");
        Assert.Equal(!checkout, File.Exists(tools));
        if (File.Exists(tools))
        {
            using var manifest = JsonDocument.Parse(File.ReadAllText(tools));
            Assert.Equal("9.8.7", manifest.RootElement.GetProperty("tools").GetProperty("zelk.editor").GetProperty("version").GetString());
        }

        var readme = File.ReadAllText(Path.Combine(game, "README.md"));
        Assert.Equal(checkout, readme.Contains("dotnet run --project " + Checkout + "/src/Zelk.Editor -- import-sheet", StringComparison.Ordinal));
        Assert.Equal(!checkout, readme.Contains("dotnet zelk-editor import-sheet", StringComparison.Ordinal));
        // A feed is for packages; a game on a checkout has no use for one.
        var config = Path.Combine(game, "nuget.config");
        Assert.Equal(feed && !checkout, File.Exists(config));
        if (File.Exists(config))
        {
            Assert.Equal(feedFolder, XDocument.Load(config).Descendants("add").Single().Attribute("value")!.Value);
        }
    }

    [Fact]
    public void The_template_refers_by_default_to_the_version_the_framework_packs()
    {
        using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repository.SampleGame, ".template.config", "template.json")));
        var templateVersion = template.RootElement.GetProperty("symbols").GetProperty("ZelkVersion").GetProperty("defaultValue").GetString();
        var packageVersion = XDocument.Load(Path.Combine(Repository.Root, "src", "Package.props")).Descendants("Version").Single().Value;

        Assert.Equal(packageVersion, templateVersion);
    }

    /// <summary>The checkout's path as a developer writes it, without a trailing separator.</summary>
    private static string Checkout => Repository.Root.TrimEnd(Path.DirectorySeparatorChar);

    private static string Framework(string project) => Path.GetFullPath(Path.Combine(Repository.Root, project));

    /// <summary>The package references (id, version) and the full paths of the project references of a project, as MSBuild evaluates them.</summary>
    private static (List<(string Id, string Version)> Packages, List<string> Projects) Items(string game, string project)
    {
        var result = DotnetCommand.Succeeds(game, "msbuild", project, "-getItem:PackageReference", "-getItem:ProjectReference");
        using var json = JsonDocument.Parse(result.Output[result.Output.IndexOf('{', StringComparison.Ordinal)..]);
        var items = json.RootElement.GetProperty("Items");
        return (
            [.. Each(items, "PackageReference").Select(i => (i.GetProperty("Identity").GetString()!, i.GetProperty("Version").GetString()!))],
            [.. Each(items, "ProjectReference").Select(i => Path.GetFullPath(i.GetProperty("FullPath").GetString()!))]);
    }

    private static IEnumerable<JsonElement> Each(JsonElement items, string type) =>
        items.TryGetProperty(type, out var list) ? list.EnumerateArray() : [];

    private string NewGame(string name, params string[] options)
    {
        var folder = _temp.File(name);
        Repository.NewGame(Hive, name, folder, options);
        return folder;
    }
}
