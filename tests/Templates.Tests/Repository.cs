using System.Reflection;

namespace Templates.Tests;

/// <summary>This checkout and the build the tests run from.</summary>
public static class Repository
{
    public static string Root => Metadata("RepositoryRoot");

    public static string Configuration => Metadata("Configuration");

    /// <summary>The folder of the sample game, which the template makes a new game from.</summary>
    public static string SampleGame => Path.Combine(Root, "src", "TemplateGame");

    /// <summary>Installs the template from this checkout into <paramref name="hive"/>, a settings folder of its own, so the user's templates stay untouched.</summary>
    public static void InstallTemplate(string hive) =>
        DotnetCommand.Succeeds(Root, "new", "install", Root, "--debug:custom-hive", hive);

    /// <summary>Makes a game named <paramref name="name"/> in <paramref name="folder"/> from the template installed in <paramref name="hive"/>.</summary>
    public static void NewGame(string hive, string name, string folder, params string[] options) =>
        DotnetCommand.Succeeds(Path.GetDirectoryName(folder)!, ["new", "zelk-game", "-n", name, "-o", folder, .. options, "--debug:custom-hive", hive]);

    private static string Metadata(string key) =>
        typeof(Repository).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
