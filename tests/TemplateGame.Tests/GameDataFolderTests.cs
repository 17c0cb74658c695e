using TemplateGame.Tests.Window;
using Vexel;

namespace TemplateGame.Tests;

/// <summary>One game process per data folder, with real child processes (headless, so no display is needed).</summary>
public sealed class GameDataFolderTests : IDisposable
{
    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private readonly string _folder = Directory.CreateTempSubdirectory("zelk-lock-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_which_process_holds_it_and_leaves_the_first_alone()
    {
        using var first = Start();
        Assert.True(first.WaitForReady(s_timeout), first.Describe());

        using (var second = Start("--frames", "5"))
        {
            Assert.True(second.WaitForExit(s_timeout) == 3, second.Describe());
            Assert.Contains($"TemplateGame: the data folder '{_folder}' is in use by another game (process {first.Id})", second.Errors);
            Assert.DoesNotContain("Ready", second.Output);
        }

        Assert.False(first.HasExited, first.Describe());
        first.Signal(Posix.SIGTERM);
        Assert.True(first.WaitForExit(s_timeout) == 0, first.Describe());
        Assert.True(File.Exists(Path.Combine(_folder, FilePrefsStore.DefaultFileName)), "the first game saves at quit");
    }

    [Fact]
    public void A_killed_game_leaves_no_lock_behind()
    {
        using (var killed = Start())
        {
            Assert.True(killed.WaitForReady(s_timeout), killed.Describe());
            killed.Signal(Posix.SIGKILL);
            Assert.NotEqual(0, killed.WaitForExit(s_timeout));
        }

        using var next = Start("--frames", "5");

        Assert.True(next.WaitForExit(s_timeout) == 0, next.Describe());
        Assert.Contains("[Notice] Quit: frame limit 5", next.Output);
    }

    private GameProcess Start(params string[] arguments) =>
        GameProcess.Start(display: null, ["--headless", "--data-dir", _folder, .. arguments]);
}
