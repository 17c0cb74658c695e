using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Templates.Tests;

/// <summary>
/// The template pack as a game developer uses it: the framework packed into a folder, the template installed
/// into a hive of its own (the user's templates stay untouched), a game made from it, built, checked for format, tested and run.
/// </summary>
public sealed partial class ZelkGameTemplateTests
{
    private static readonly string[] s_packages = ["Sdks", "Vexel", "Vexel.Raylib", "Zelk"];

    private static string RepositoryRoot => Metadata("RepositoryRoot");

    private static string TemplateFolder => Path.Combine(RepositoryRoot, "templates", "zelk-game");

    [Fact]
    public void A_game_made_from_the_template_builds_against_the_packed_framework_passes_its_tests_and_runs()
    {
        using var temp = new TempFolder();
        var feed = temp.File("feed");
        // A version of its own, so that no package of an earlier run is taken from a cache.
        var version = "0.1.0-test." + Guid.NewGuid().ToString("N")[..12];
        foreach (var project in s_packages)
        {
            Succeeds(RepositoryRoot, "pack", Path.Combine("src", project), "--no-build", "-c", Metadata("Configuration"), "-o", feed, "-p:Version=" + version);
        }

        AssertPackaged(feed, version);
        // Restores of the game keep their packages in the temporary folder and take the others from the user's cache.
        temp.Write("nuget.config", NugetConfig(temp.File("packages"), GlobalPackagesFolder()));

        var hive = temp.File("hive");
        Succeeds(temp.Path, "new", "install", TemplateFolder, "--debug:custom-hive", hive);
        var game = temp.File("MyGame");
        Succeeds(temp.Path, "new", "zelk-game", "-n", "MyGame", "-o", game, "--feed", feed, "--zelk-version", version, "--debug:custom-hive", hive);
        Assert.True(File.Exists(Path.Combine(game, "src", "MyGame", "SampleLevel", "SampleLevel.cs")));
        Assert.True(File.Exists(Path.Combine(game, "assets", "config", "ServicesConfig.json")));

        Succeeds(game, "build", "MyGame.slnx", "-warnaserror");
        Succeeds(game, "format", "MyGame.slnx", "--verify-no-changes", "--no-restore");
        var tests = Succeeds(game, "test", "MyGame.slnx", "--no-build");
        Assert.Matches(PassedCount(), tests.Output);

        var run = Succeeds(game, Path.Combine("src", "MyGame", "bin", "Debug", "net10.0", "MyGame.dll"), "--headless", "--frames", "5", "--data-dir", temp.File("data"));
        Assert.Contains("[Notice] Start: MyGame", run.Output);
        Assert.Contains("[Notice] Ready", run.Output);
        Assert.Contains("[Notice] Quit: frame limit 5", run.Output);
    }

    [Fact]
    public void The_template_refers_by_default_to_the_version_the_framework_packs()
    {
        using var template = JsonDocument.Parse(File.ReadAllText(Path.Combine(TemplateFolder, ".template.config", "template.json")));
        var templateVersion = template.RootElement.GetProperty("symbols").GetProperty("ZelkVersion").GetProperty("defaultValue").GetString();
        var packageVersion = XDocument.Load(Path.Combine(RepositoryRoot, "src", "Package.props")).Descendants("Version").Single().Value;

        Assert.Equal(packageVersion, templateVersion);
    }

    private static void AssertPackaged(string feed, string version)
    {
        foreach (var id in new[] { "Zelk.Sdks", "Vexel", "Vexel.Raylib", "Zelk" })
        {
            Assert.True(File.Exists(Path.Combine(feed, $"{id}.{version}.snupkg")), id + " has its symbol package");
            using var package = System.IO.Compression.ZipFile.OpenRead(Path.Combine(feed, $"{id}.{version}.nupkg"));
            var entries = package.Entries.Select(e => e.FullName).ToList();
            Assert.Contains("README.md", entries);
            Assert.Contains($"lib/net10.0/{(id == "Zelk.Sdks" ? "Sdks" : id)}.xml", entries);
            using var nuspec = package.GetEntry(id + ".nuspec")!.Open();
            var metadata = XDocument.Load(nuspec).Root!.Elements().Single(e => e.Name.LocalName == "metadata");
            var license = metadata.Elements().Single(e => e.Name.LocalName == "license");
            Assert.Equal("MIT", license.Value);
            if (id == "Vexel.Raylib")
            {
                // The native raylib library comes with this package, so a game gets it through the dependency.
                Assert.Contains(metadata.Descendants(), e => e.Name.LocalName == "dependency" && (string?)e.Attribute("id") == "Raylib-cs");
            }
        }
    }

    private static string NugetConfig(string packagesFolder, string userPackagesFolder) =>
        $"""
        <?xml version="1.0" encoding="utf-8"?>
        <configuration>
          <config>
            <add key="globalPackagesFolder" value="{packagesFolder}" />
          </config>
          <fallbackPackageFolders>
            <add key="user" value="{userPackagesFolder}" />
          </fallbackPackageFolders>
        </configuration>
        """;

    private static string GlobalPackagesFolder() =>
        Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } folder
            ? folder
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");

    private static DotnetCommand.Result Succeeds(string workingDirectory, params string[] arguments)
    {
        var result = DotnetCommand.Run(workingDirectory, arguments);
        Assert.True(result.ExitCode == 0, result.ToString());
        return result;
    }

    private static string Metadata(string key) =>
        typeof(ZelkGameTemplateTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    [GeneratedRegex(@"Failed:\s+0, Passed:\s+[1-9]")]
    private static partial Regex PassedCount();
}
