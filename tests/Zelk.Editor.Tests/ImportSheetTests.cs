using System.Diagnostics;
using System.Globalization;
using _ZelkModules;
using Vexel;
using Zelk.Server;

namespace Zelk.Editor.Tests;

[Collection(nameof(EditorStatics))]
public sealed class ImportSheetTests : IAsyncLifetime
{
    private const string EmptyShop = "{\n  \"title\": \"Shop\",\n  \"rows\": []\n}\n";
    private const string OneRowShop = "{\n  \"title\": \"Shop\",\n  \"rows\": [\n    {\n      \"id\": 9,\n      \"name\": \"Axe\",\n      \"price\": 4,\n      \"tags\": []\n    }\n  ]\n}\n";
    private const string Shop0 = "http://docs.google.com/spreadsheets/d/Shop/edit#gid=0";
    private const string Shop1 = "http://docs.google.com/spreadsheets/d/Shop/edit#gid=1";

    private readonly ProcessScope _scope = new();
    private readonly TempFolder _folder = new();
    private readonly string _root = Resources.Root;
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly string _asset;
    private RunningServer? _server;

    public ImportSheetTests()
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        _asset = _folder.Write("game/assets/config/ShopTable.json", EmptyShop);
    }

    public static TheoryData<string[], string> BadArguments => new()
    {
        { [], "Usage: Zelk.Editor import-sheet <sheet address> <asset file> [options]" },
        { ["export-sheet"], "Zelk.Editor: unknown command 'export-sheet'; the command is import-sheet (see --help)" },
        { ["import-sheet", Shop0], "import-sheet: needs a sheet address and an asset file (see --help)" },
        { ["import-sheet", Shop0, "a.json", "b.json"], "import-sheet: takes a sheet address and an asset file only; extra argument 'b.json'" },
        { ["import-sheet", Shop0, "a.json", "--force"], "import-sheet: unknown option --force (see --help)" },
        { ["import-sheet", Shop0, "a.json", "--dry-run", "--dry-run"], "import-sheet: option --dry-run is given twice" },
        { ["import-sheet", Shop0, "a.json", "--type"], "import-sheet: option --type needs a value" },
        { ["import-sheet", "http://docs.google.com/d/Shop/edit", "{asset}"], "import-sheet: not a sheet address (no spreadsheets/d/ID/ in it): http://docs.google.com/d/Shop/edit" },
        { ["import-sheet", "spreadsheets/d/Shop/edit", "{asset}"], "import-sheet: not an absolute address: spreadsheets/d/Shop/edit" },
        { ["import-sheet", Shop0, "{folder}/missing.json"], "import-sheet: no asset file {folder}/missing.json (an existing .json file)" },
        { ["import-sheet", Shop0, "{asset}", "--type", "NoSuchTable"], "import-sheet: no configuration asset class named NoSuchTable (give it with --type, its assembly with --assembly)" },
        { ["import-sheet", Shop0, "{asset}", "--assets", "{folder}/other"], "import-sheet: the asset file {asset} is not inside the assets folder {folder}/other" },
    };

    public async Task InitializeAsync()
    {
        _server = await ZelkServer.StartAsync(new ServerOptions { Port = 0, SheetsFolder = Path.Combine(AppContext.BaseDirectory, "sheets"), Log = TextWriter.Null });
        Settings.FilePath = _folder.Write("settings.json", "{ \"" + GoogleSheetToCSV.BASE_ADDRESS_SETTING + "\": \"" + _server.BaseAddress + "\" }");
    }

    public async Task DisposeAsync()
    {
        await _server!.DisposeAsync();
        CultureInfo.CurrentCulture = _culture;
        Resources.Root = _root;
        _folder.Dispose();
        _scope.Dispose();
    }

    [Fact]
    public void Imports_the_rows_into_the_list_field_and_a_second_import_changes_no_byte()
    {
        var (code, output, error) = Run("import-sheet", Shop0, _asset);

        Assert.Equal((0, string.Empty), (code, error));
        Assert.Equal(
            [
                "Rows read: 4 into ShopTable.rows of config/ShopTable (2 elements, 2 changed)",
                "Fields filled: id, name, price, tags",
                "Columns ignored: C \"Notes\"",
                "Cells refused: 0",
                "Wrote " + _asset,
            ],
            Lines(output));
        Assert.Equal(
            """
            {
              "title": "Shop",
              "rows": [
                {
                  "id": 1,
                  "name": "Sword",
                  "price": 2.5,
                  "tags": [
                    "melee",
                    ""
                  ]
                },
                {
                  "id": 2,
                  "name": "Bow",
                  "price": 10,
                  "tags": [
                    "ranged",
                    "two\nwords"
                  ]
                }
              ]
            }

            """,
            File.ReadAllText(_asset));

        var written = File.GetLastWriteTimeUtc(_asset);
        var again = Run("import-sheet", Shop0, _asset);

        Assert.Equal(0, again.Code);
        Assert.Contains("Rows read: 4 into ShopTable.rows of config/ShopTable (2 elements, 0 changed)", Lines(again.Output));
        Assert.Equal("Unchanged: " + _asset, Lines(again.Output)[^1]);
        Assert.Equal(written, File.GetLastWriteTimeUtc(_asset));
    }

    [Fact]
    public void A_dry_run_prints_the_change_and_writes_nothing()
    {
        var (code, output, error) = Run("import-sheet", "--dry-run", Shop0, _asset);

        Assert.Equal((0, string.Empty), (code, error));
        var lines = Lines(output);
        Assert.Equal(["--- " + _asset, "+++ " + _asset + " (imported)", "@@ -3,1 +3,20 @@", "-  \"rows\": []", "+  \"rows\": ["], lines[4..9]);
        Assert.Contains("+      \"name\": \"Bow\",", lines);
        Assert.Equal("Dry run: nothing written", lines[^1]);
        Assert.Equal(EmptyShop, File.ReadAllText(_asset));
    }

    [Fact]
    public void A_refused_cell_is_named_by_its_sheet_cell_and_leaves_the_asset_as_it_was()
    {
        var (code, output, error) = Run("import-sheet", Shop1, _asset);

        Assert.Equal(1, code);
        Assert.Equal(
            [
                "Rows read: 3 into ShopTable.rows of config/ShopTable (nothing imported)",
                "Fields filled: id, name, price",
                "Columns ignored: none",
                "Cells refused: 1",
            ],
            Lines(output));
        Assert.Equal(
            [
                "refused C3: \"ten\" is not a number (field price)",
                "import-sheet: 1 cell(s) refused; config/ShopTable left unchanged",
            ],
            Lines(error));
        Assert.Equal(EmptyShop, File.ReadAllText(_asset));
    }

    [Fact]
    public void A_sheet_the_service_does_not_have_fails_with_the_download_error()
    {
        var (code, _, error) = Run("import-sheet", "http://docs.google.com/spreadsheets/d/Nothing/edit", _asset);

        Assert.Equal((1, "import-sheet: Error downloading: HTTP/1.1 404 Not Found"), (code, Lines(error).Single()));
        Assert.Equal(EmptyShop, File.ReadAllText(_asset));
    }

    // Each of these would replace the asset's rows with an empty list; none is a table to import.
    [Theory]
    [InlineData("Empty", false, "the sheet is empty")]
    [InlineData("Break", false, "the sheet is empty")]
    [InlineData("Empty", true, "the sheet is empty")]
    [InlineData("Unmapped", false, "no column of the header row names a field of ShopRow (A \"Colour\", B \"Size\")")]
    [InlineData("Unmapped", true, "no column of the header row names a field of ShopRow (A \"Colour\", B \"Size\")")]
    [InlineData("Wide", false, "no column of the header row names a field of ShopRow (A \"a\", B \"b\", C \"c\", D \"d\", E \"e\", F \"f\", G \"g\", H \"h\", I \"i\", J \"j\" and 2 more)")]
    [InlineData("Header", false, "the sheet has no rows below its header that are not blank; --allow-empty empties rows")]
    [InlineData("Blank", false, "the sheet has no rows below its header that are not blank; --allow-empty empties rows")]
    public void A_sheet_that_would_empty_the_list_is_refused_and_the_asset_keeps_every_byte(string sheet, bool allowEmpty, string reason)
    {
        File.WriteAllText(_asset, OneRowShop);
        var before = File.ReadAllBytes(_asset);
        string[] args = ["import-sheet", "http://docs.google.com/spreadsheets/d/" + sheet + "/edit", _asset];

        var (code, _, error) = Run(allowEmpty ? [.. args, "--allow-empty"] : args);

        Assert.Equal(1, code);
        Assert.Equal(["import-sheet: " + reason + "; config/ShopTable left unchanged"], Lines(error));
        Assert.Equal(before, File.ReadAllBytes(_asset));
    }

    [Fact]
    public void An_empty_table_is_written_only_when_asked_for()
    {
        File.WriteAllText(_asset, OneRowShop);

        var (code, output, error) = Run("import-sheet", "http://docs.google.com/spreadsheets/d/Header/edit", _asset, "--allow-empty");

        Assert.Equal((0, string.Empty), (code, error));
        Assert.Contains("Rows read: 1 into ShopTable.rows of config/ShopTable (0 elements, 1 changed)", Lines(output));
        Assert.Equal(EmptyShop, File.ReadAllText(_asset));
    }

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_exit_with_2_and_one_line(string[] args, string line)
    {
        string Fill(string text) => text.Replace("{asset}", _asset, StringComparison.Ordinal).Replace("{folder}", _folder.Path, StringComparison.Ordinal);

        var (code, _, error) = Run(args.Select(Fill).ToArray());

        Assert.Equal(2, code);
        Assert.Equal(Fill(line), Lines(error)[0]);
        Assert.True(args.Length == 0 || Lines(error).Length == 1, error);
        Assert.Equal(EmptyShop, File.ReadAllText(_asset));
    }

    [Fact]
    public async Task The_command_runs_as_its_own_process_with_the_class_from_another_assembly()
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Zelk.Editor.dll"), "import-sheet", Shop0, _asset, "--assembly", typeof(ShopTable).Assembly.Location })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment[Settings.EnvironmentName(GoogleSheetToCSV.BASE_ADDRESS_SETTING)] = _server!.BaseAddress.ToString();
        using var process = Process.Start(start)!;
        using var bound = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        var output = process.StandardOutput.ReadToEndAsync(bound.Token);
        var error = process.StandardError.ReadToEndAsync(bound.Token);
        await process.WaitForExitAsync(bound.Token);

        Assert.Equal((0, string.Empty), (process.ExitCode, await error));
        Assert.Contains("Wrote " + _asset, await output, StringComparison.Ordinal);
        Assert.Contains("\"name\": \"Bow\"", File.ReadAllText(_asset), StringComparison.Ordinal);
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter { NewLine = "\n" };
        using var error = new StringWriter { NewLine = "\n" };
        var code = EditorCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }
}
