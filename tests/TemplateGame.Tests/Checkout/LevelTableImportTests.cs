using System.Diagnostics;
using TemplateGame.Tests.Window;
using Vexel;
using Zelk;
using Zelk.Server;

namespace TemplateGame.Tests;

/// <summary>The level table's way from a sheet, through the studio's server and the editor, into the game.</summary>
public sealed class LevelTableImportTests : IDisposable
{
    private const string SheetAddress = "http://127.0.0.1/spreadsheets/d/LevelTable/edit#gid=0";

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A designer's round: the server serves the sheet shipped with it, which imports into the shipped asset without a
    /// change; then the sheet changes, a dry run shows the change and writes nothing, the import writes it, and the
    /// game's next run plays it.
    /// </summary>
    [Fact]
    public async Task A_changed_sheet_imports_into_the_level_table_and_the_game_plays_the_change()
    {
        var game = GameProcess.CopyBuild(_folder.File("game"));
        var asset = Path.Combine(Path.GetDirectoryName(game)!, "assets", "config", "LevelTable.json");
        var shipped = File.ReadAllText(asset);
        await using (var examples = await ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null }))
        {
            var unchanged = Import(examples, game, "--dry-run");
            Assert.True(unchanged.Code == 0, unchanged.Output);
            Assert.Contains("Dry run: no change to " + asset, unchanged.Output);
        }

        var sheet = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "sheets", "LevelTable.csv"));
        Assert.Contains("\n1,5,12,", sheet);
        _folder.Write("sheets/LevelTable.csv", sheet.Replace("\n1,5,12,", "\n1,3,20,", StringComparison.Ordinal));
        await using var server = await ZelkServer.StartAsync(new ServerOptions { Port = 0, SheetsFolder = _folder.File("sheets"), Log = TextWriter.Null });

        var dryRun = Import(server, game, "--dry-run");
        Assert.True(dryRun.Code == 0, dryRun.Output);
        Assert.Contains("-      \"taps\": 5,\n-      \"seconds\": 12,\n+      \"taps\": 3,\n+      \"seconds\": 20,\nDry run: nothing written", dryRun.Output.ReplaceLineEndings("\n"));
        Assert.Equal(shipped, File.ReadAllText(asset));

        var import = Import(server, game);
        Assert.True(import.Code == 0, import.Output);
        Assert.Contains("Wrote " + asset, import.Output);
        Assert.Equal(shipped.Replace("\"taps\": 5,\n      \"seconds\": 12,", "\"taps\": 3,\n      \"seconds\": 20,", StringComparison.Ordinal), File.ReadAllText(asset));

        var data = _folder.File("data");
        Directory.CreateDirectory(data);
        var prefs = new FilePrefsStore(Path.Combine(data, FilePrefsStore.DefaultFileName));
        prefs.SetInt(ConsentMock.IS_ACCEPT_CONSENT, 1);
        prefs.Save();
        using var run = GameProcess.StartBuild(game, display: null, "--headless", "--frames", "10", "--data-dir", data);
        Assert.True(run.WaitForExit(s_timeout) == 0, run.Describe());
        Assert.Contains("[Notice] Sample level 1: 3 taps in 20 s", run.Output);
    }

    /// <summary>Runs the editor's import-sheet on the game's asset, as the README shows, against <paramref name="server"/>.</summary>
    private static (int Code, string Output) Import(RunningServer server, string game, params string[] options)
    {
        var start = new ProcessStartInfo(GameProcess.DotnetHost());
        var gameFolder = Path.GetDirectoryName(game)!;
        foreach (var argument in new[] { Path.Combine(AppContext.BaseDirectory, "Zelk.Editor.dll"), "import-sheet", SheetAddress, Path.Combine(gameFolder, "assets", "config", "LevelTable.json"), "--assembly", game })
        {
            start.ArgumentList.Add(argument);
        }

        foreach (var option in options)
        {
            start.ArgumentList.Add(option);
        }

        start.Environment["ZELK_SHEETS_BASEADDRESS"] = server.BaseAddress.ToString();
        using var editor = GameProcess.StartProcess(start);
        var code = editor.WaitForExit(s_timeout);
        return (code, editor.Output + editor.Errors);
    }
}
