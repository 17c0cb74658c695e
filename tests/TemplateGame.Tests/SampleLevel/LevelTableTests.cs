using System.Diagnostics;
using Newtonsoft.Json;
using TemplateGame.Tests.Window;
using Vexel;
using Zelk;
using Zelk.Server;

namespace TemplateGame.Tests;

public sealed class LevelTableTests : IDisposable
{
    private const string SheetAddress = "http://127.0.0.1/spreadsheets/d/LevelTable/edit#gid=0";

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(60);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(4, 4)]
    [InlineData(9, 4)]
    [InlineData(10, 10)]
    [InlineData(500, 10)]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    public void A_row_holds_from_its_level_up_to_the_next_rows_and_the_first_row_for_levels_before_it(int level, int row)
    {
        var table = new LevelTable { levels = [Row(1, 5), Row(4, 8), Row(10, 14)] };

        Assert.Equal(row, table.For(level).level);
    }

    [Fact]
    public void An_empty_table_plays_the_defaults()
    {
        var played = new LevelTable().For(3);

        Assert.Equal(JsonConvert.SerializeObject(new LevelSettings()), JsonConvert.SerializeObject(played));
    }

    public static TheoryData<string, string?> Tables => new()
    {
        { "[]", "LevelTable.json has no rows; the sample level needs one or more" },
        { "[{level:1,taps:5,seconds:12,targetSize:200,speed:300},{level:3,taps:6,seconds:10,targetSize:180,speed:0}]", null },
        { "[{level:1,taps:0,seconds:12,targetSize:200,speed:300}]", "LevelTable.json: the row of level 1 has taps 0; it needs 1 or more" },
        { "[{level:1,taps:5,seconds:0,targetSize:200,speed:300}]", "LevelTable.json: the row of level 1 has seconds 0; it needs a number above 0" },
        { "[{level:1,taps:5,seconds:'NaN',targetSize:200,speed:300}]", "LevelTable.json: the row of level 1 has seconds NaN; it needs a number above 0" },
        { "[{level:2,taps:5,seconds:12,targetSize:-1,speed:300}]", "LevelTable.json: the row of level 2 has targetSize -1; it needs a number above 0" },
        { "[{level:1,taps:5,seconds:12,targetSize:200,speed:-5}]", "LevelTable.json: the row of level 1 has speed -5; it needs a number of 0 or more" },
        { "[{level:1,taps:5,seconds:12,targetSize:'Infinity',speed:300}]", "LevelTable.json: the row of level 1 has targetSize Infinity; it needs a number above 0" },
        { "[{level:3,taps:5,seconds:12,targetSize:200,speed:300},{level:3,taps:6,seconds:12,targetSize:200,speed:300}]", "LevelTable.json: the row of level 3 comes after the row of level 3; rows go in ascending order of level" },
        { "[{level:1,taps:5,seconds:12,targetSize:200,speed:300},null]", "LevelTable.json: row 2 is empty (null)" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_table_that_cannot_be_played_is_named_by_the_row_and_field_at_fault(string levels, string? problem)
    {
        var table = new LevelTable { levels = JsonConvert.DeserializeObject<List<LevelSettings>>(levels)! };

        Assert.Equal(problem, table.Problem());
    }

    /// <summary>The asset the game ships: every level up to well past the last row plays, and none is easier than the one before.</summary>
    [Fact]
    public void The_shipped_table_plays_and_later_levels_ask_more_taps_of_a_faster_smaller_target()
    {
        var table = ShippedTable();

        Assert.Null(table.Problem());
        for (var level = 1; level < 40; level++)
        {
            var (now, next) = (table.For(level), table.For(level + 1));
            Assert.True(next.taps >= now.taps && next.speed >= now.speed && next.targetSize <= now.targetSize, $"level {level + 1} is no easier than level {level}");
        }

        Assert.True(table.For(40).taps > table.For(1).taps);
    }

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

    private static LevelSettings Row(int level, int taps) => new() { level = level, taps = taps };

    private static LevelTable ShippedTable() => new ConfigAssetCache().Load<LevelTable>(MainScene.LEVEL_TABLE);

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
