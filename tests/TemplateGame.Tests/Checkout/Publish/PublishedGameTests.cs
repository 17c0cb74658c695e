using System.Reflection.PortableExecutable;
using TemplateGame.Tests.Window;

namespace TemplateGame.Tests.Publish;

/// <summary>
/// <c>dotnet publish src/TemplateGame -c Release -r RID</c> for the three desktop runtimes: a folder that holds
/// everything the game needs, and for Linux, a game that starts from any working folder.
/// </summary>
[Collection(nameof(WindowCollection))]
public sealed class PublishedGameTests(DisplayFixture display, PublishFixture published) : IClassFixture<PublishFixture>
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    /// <summary>Per runtime: the executable, raylib's native library with its machine, and the runtime's own native library.</summary>
    public static TheoryData<string, string, string, string, string> Runtimes => new()
    {
        { "linux-x64", "TemplateGame", "libraylib.so", "ELF x86-64", "libcoreclr.so" },
        { "win-x64", "TemplateGame.exe", "raylib.dll", "PE x64", "coreclr.dll" },
        { "osx-arm64", "TemplateGame", "libraylib.dylib", "Mach-O arm64", "libcoreclr.dylib" },
    };

    [Theory]
    [MemberData(nameof(Runtimes))]
    public void The_folder_holds_the_runtime_raylib_the_assets_and_precompiled_code(string runtime, string executable, string raylib, string machine, string coreRuntime)
    {
        var result = published.ResultOf(runtime);
        Assert.True(result.ExitCode == 0, result.ToString());
        var folder = published.FolderOf(runtime);

        Assert.True(File.Exists(Path.Combine(folder, executable)), executable);
        Assert.True(File.Exists(Path.Combine(folder, coreRuntime)), "self-contained: " + coreRuntime);
        Assert.Equal(machine, NativeBinary.Machine(Path.Combine(folder, raylib)));
        var assets = Path.Combine(published.Repository, "assets");
        var shipped = Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories).Where(file => !file.EndsWith(".py", StringComparison.Ordinal)).ToList();
        Assert.Contains(Path.Combine(assets, MainScene.FONT_FILE), shipped);
        foreach (var file in shipped)
        {
            var copy = Path.Combine(folder, "assets", Path.GetRelativePath(assets, file));
            Assert.True(File.Exists(copy) && File.ReadAllBytes(copy).AsSpan().SequenceEqual(File.ReadAllBytes(file)), "asset " + copy);
        }

        foreach (var assembly in new[] { "TemplateGame.dll", "Zelk.dll", "Vexel.dll", "Vexel.Raylib.dll" })
        {
            Assert.True(IsReadyToRun(Path.Combine(folder, assembly)), assembly + " is compiled ahead of time");
        }

        Assert.True(published.CheckoutUntouched, "publishing restored into the checkout's obj folder");
    }

    [Fact]
    public void The_linux_build_runs_headless_from_another_folder()
    {
        using var game = StartLinuxBuild(display: null, "--headless", "--frames", "30");

        Assert.True(game.WaitForReady(s_timeout), game.Describe());
        Assert.True(game.WaitForExit(s_timeout) == 0, game.Describe());
    }

    [WindowFact]
    public void The_linux_build_opens_its_window_with_its_font_from_another_folder()
    {
        using var game = StartLinuxBuild(display.Display, "--frames", "30");

        Assert.True(game.WaitForReady(s_timeout), game.Describe());
        Assert.True(game.WaitForExit(s_timeout) == 0, game.Describe());
        Assert.DoesNotContain("no TrueType font", game.Output + game.Errors);
    }

    /// <summary>True when the assembly carries native code for its runtime besides its IL.</summary>
    private static bool IsReadyToRun(string assembly)
    {
        using var pe = new PEReader(File.OpenRead(assembly));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }

    private GameProcess StartLinuxBuild(string? display, params string[] arguments)
    {
        var result = published.ResultOf("linux-x64");
        Assert.True(result.ExitCode == 0, result.ToString());
        var executable = Path.Combine(published.FolderOf("linux-x64"), "TemplateGame");
        return GameProcess.StartExecutable(executable, published.NewFolder(), display, [.. arguments, "--data-dir", published.NewFolder()]);
    }
}
