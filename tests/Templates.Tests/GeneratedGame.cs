using System.IO.Compression;
using System.Xml.Linq;

namespace Templates.Tests;

/// <summary>
/// A game made from the template the way a game developer makes one, once for the tests that share it: the
/// framework packed into a folder, the template installed from this checkout, the game made with the folder
/// as its package source and built with warnings as errors, all in a temporary folder.
/// </summary>
public sealed class GeneratedGame : IDisposable
{
    public const string Name = "MyGame";

    /// <summary>The game's identifier with the SDKs, made from its name.</summary>
    public const string AppId = "mygame";

    private static readonly string[] s_packed = ["src/Sdks", "src/Vexel", "src/Vexel.Raylib", "src/Zelk", "src/Zelk.Editor", "tests/Zelk.Testing"];

    public GeneratedGame()
    {
        // A version of its own, so that no package of an earlier run is taken from a cache.
        var version = "0.1.0-test." + Guid.NewGuid().ToString("N")[..12];
        var feed = Temp.File("feed");
        foreach (var project in s_packed)
        {
            DotnetCommand.Succeeds(Repository.Root, "pack", project, "--no-build", "-c", Repository.Configuration, "-o", feed, "-p:Version=" + version);
        }

        AssertPackaged(feed, version);
        // Restores of the game keep their packages in the temporary folder and take the others from the user's cache.
        Temp.Write("nuget.config", NugetConfig(Temp.File("packages"), GlobalPackagesFolder()));

        var hive = Temp.File("hive");
        Repository.InstallTemplate(hive);
        Repository.NewGame(hive, Name, Folder, "--feed", feed, "--zelk-version", version);
        DotnetCommand.Succeeds(Folder, "build", Name + ".slnx", "-warnaserror");
    }

    public TempFolder Temp { get; } = new();

    public string Folder => Temp.File(Name);

    /// <summary>The game's entry assembly in its build folder.</summary>
    public string Dll => Path.Combine(Folder, "src", Name, "bin", "Debug", "net10.0", Name + ".dll");

    public void Dispose() => Temp.Dispose();

    private static void AssertPackaged(string feed, string version)
    {
        // The libraries carry their XML documentation; the editor is a .NET tool instead.
        foreach (var (id, entry) in new[]
        {
            ("Zelk.Sdks", "lib/net10.0/Sdks.xml"), ("Vexel", "lib/net10.0/Vexel.xml"), ("Vexel.Raylib", "lib/net10.0/Vexel.Raylib.xml"),
            ("Zelk", "lib/net10.0/Zelk.xml"), ("Zelk.Testing", "lib/net10.0/Zelk.Testing.xml"), ("Zelk.Editor", "tools/net10.0/any/Zelk.Editor.dll"),
        })
        {
            Assert.True(File.Exists(Path.Combine(feed, $"{id}.{version}.snupkg")), id + " has its symbol package");
            using var package = ZipFile.OpenRead(Path.Combine(feed, $"{id}.{version}.nupkg"));
            var entries = package.Entries.Select(e => e.FullName).ToList();
            Assert.Contains("README.md", entries);
            Assert.Contains(entry, entries);
            using var nuspec = package.GetEntry(id + ".nuspec")!.Open();
            var metadata = XDocument.Load(nuspec).Root!.Elements().Single(e => e.Name.LocalName == "metadata");
            Assert.Equal("MIT", metadata.Elements().Single(e => e.Name.LocalName == "license").Value);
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
}
