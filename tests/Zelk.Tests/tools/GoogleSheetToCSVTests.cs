using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using _ZelkModules;
using Vexel;
using Zelk.Server;

namespace Zelk.Tests.tools;

[Collection(nameof(FrameworkStatics))]
public sealed class GoogleSheetToCSVTests : IDisposable
{
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(10);

    private readonly EngineScope _t = new();
    private readonly TempFolder _folder = new();
    private readonly GoogleSheetToCSV _sheets;
    private readonly List<List<string>> _rows = [];
    private readonly List<string> _errors = [];
    private int _completions;

    public GoogleSheetToCSVTests()
    {
        // Only this file is read for settings, so the machine's own cannot move the base address.
        Settings.FilePath = _folder.File("settings.json");
        _sheets = new SceneObject("tools").AddComponent<GoogleSheetToCSV>();
        _t.Step();
    }

    public static TheoryData<string, bool, string[][]> Texts => new()
    {
        { "a,\"b,c\",d", false, [["a", "b,c", "d"]] },
        { "\"say \"\"hi\"\" now\",x", false, [["say 'hi' now", "x"]] },
        { "\"two\nlines\",z", false, [["two\nlines", "z"]] },
        { "x<br>y,1<c>5", false, [["x\ny", "1,5"]] },
        { "a,b\n1,2,3", false, [["a", "b"], ["1", "2"]] },
        { "a,b\n1,2,3", true, [["1", "2"]] },
        { "a,b\n1,2\n", false, [["a", "b"], ["1", "2"], [""]] },
        { "a,b\n1,2", false, [["a", "b"], ["1", "2"]] },
        { "a,b\n\n\n1,2", false, [["a", "b"], [""], [""], ["1", "2"]] },
        { "a,b\r\n1\n\r2\r3", false, [["a", "b"], ["1"], ["2"], ["3"]] },
        { "C:\\dir", false, [["C:dir"]] },
        { " a , b ", false, [[" a ", " b "]] },
        { string.Empty, false, [[string.Empty]] },
        { "a,b,\n,,,\n\"x,\"", false, [["a", "b", ""], ["", "", ""], ["x,"]] },
        { "\"a\nb\",\"c\",\"\",d\n1", false, [["a\nb", "c", "'", "d"], ["1"]] },
    };

    public void Dispose()
    {
        _folder.Dispose();
        _t.Dispose();
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Parses_the_dialect_into_rows_no_wider_than_the_first_line(string text, bool skipFirstLine, string[][] expected)
    {
        var rows = GoogleSheetToCSV.ParseCSV(text, skipFirstLine);

        Assert.Equal(expected, rows.Select(row => row.ToArray()).ToArray());
    }

    [Theory]
    [InlineData("a,\"b\nc,d\n", 1)]
    [InlineData("a,b\n\"x\"\"y\",2\n3,\"open", 3)]
    public void An_unbalanced_quote_is_refused_with_the_line_it_opens_on(string text, int line)
    {
        var e = Assert.Throws<FormatException>(() => GoogleSheetToCSV.ParseCSV(text, false));

        Assert.Equal($"CSV has an unbalanced double quote: the quoted field opened on line {line} is never closed", e.Message);
    }

    [Theory]
    [InlineData("https://docs.google.com/spreadsheets/d/ID/edit#gid=42", "https://docs.google.com/spreadsheets/d/ID/export?format=csv&gid=42")]
    [InlineData("https://docs.google.com/spreadsheets/d/ID/edit?gid=7", "https://docs.google.com/spreadsheets/d/ID/export?format=csv&gid=7")]
    [InlineData("https://docs.google.com/spreadsheets/d/ID/edit", "https://docs.google.com/spreadsheets/d/ID/export?format=csv")]
    [InlineData("https://docs.google.com/spreadsheets/d/ID/edit#gid=", "https://docs.google.com/spreadsheets/d/ID/export?format=csv")]
    [InlineData("https://docs.google.com/spreadsheets/d/ID/edit?usp=sharing#gid=5", "https://docs.google.com/spreadsheets/d/ID/export?format=csv")]
    [InlineData("https://x.test/u/0/spreadsheets/d/a-b_C/htmlview/sheet#gid=9", "https://docs.google.com/spreadsheets/d/a-b_C%2Fhtmlview/export?format=csv&gid=9")]
    public void A_sheet_address_gives_the_export_address_on_the_service(string url, string export)
    {
        Assert.Equal(export, GoogleSheetToCSV.ParseGoogleSheetUrl(url));
    }

    [Fact]
    public void The_service_is_a_setting_and_the_ids_cannot_add_to_the_address()
    {
        File.WriteAllText(Settings.FilePath!, """{ "sheets.baseAddress": "http://127.0.0.1:5080/" }""");

        Assert.Equal("http://127.0.0.1:5080/spreadsheets/d/ID/export?format=csv&gid=3", GoogleSheetToCSV.ParseGoogleSheetUrl("ID", "3"));
        Assert.Equal("http://127.0.0.1:5080/spreadsheets/d/a%3Fb%26c/export?format=csv&gid=1%26x%3D2", GoogleSheetToCSV.ParseGoogleSheetUrl("a?b&c", "1&x=2"));
    }

    [Theory]
    [InlineData("https://docs.google.com/document/d/ID/edit")]
    [InlineData("https://docs.google.com/spreadsheets/d/ID")]
    [InlineData("https://docs.google.com/spreadsheets/d//edit")]
    [InlineData("")]
    public void An_address_without_a_document_id_is_refused_by_name(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => GoogleSheetToCSV.GetDocId(url));

        Assert.StartsWith("Not a sheet address (no spreadsheets/d/ID/ in it): " + url, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Query_parameters_join_repeated_keys_and_keep_equals_signs_in_values()
    {
        Assert.Equal(
            new Dictionary<string, string> { ["a"] = "1,2", ["b"] = "x=y", ["k"] = string.Empty },
            GoogleSheetToCSV.DecodeQueryParameters(new Uri("https://h.test/p?a=1&a=2;b=x=y&&=;k")));
        Assert.Empty(GoogleSheetToCSV.DecodeQueryParameters(new Uri("https://h.test/p")));
        Assert.Throws<ArgumentNullException>("uri", () => GoogleSheetToCSV.DecodeQueryParameters(null!));
        Assert.Throws<UriFormatException>(() => GoogleSheetToCSV.GetSheetId("spreadsheets/d/ID/edit#gid=1"));
    }

    [Fact]
    public async Task Downloads_a_sheet_from_the_service_as_rows()
    {
        await using var server = await StartServerAsync(("Doc_4.csv", "id,name\n1,\"a, b\"\n"), ("Doc.csv", "whole\n"));

        Assert.NotNull(Download("https://docs.google.com/spreadsheets/d/Doc/edit#gid=4", skipFirstLine: true));
        StepUntil(() => _completions > 0);

        Assert.Equal([["1", "a, b"], [""]], _rows.Select(row => row.ToArray()).ToArray());
        Assert.Empty(_errors);

        _rows.Clear();
        Download("https://docs.google.com/spreadsheets/d/Doc/edit");
        StepUntil(() => _completions > 1);
        Assert.Equal([["whole"], [""]], _rows.Select(row => row.ToArray()).ToArray());
    }

    [Fact]
    public async Task A_missing_sheet_and_an_unbalanced_one_report_one_error_and_no_rows()
    {
        await using var server = await StartServerAsync(("Bad.csv", "a,b\n\"1,2\n"));

        Download("https://docs.google.com/spreadsheets/d/Missing/edit");
        Download("https://docs.google.com/spreadsheets/d/Bad/edit");
        StepUntil(() => _errors.Count == 2);
        _t.Step(3);

        // The replies may come back in either order.
        _errors.Sort(StringComparer.Ordinal);
        Assert.StartsWith("CSV has an unbalanced double quote: the quoted field opened on line 2 is never closed\n   at ", _errors[0], StringComparison.Ordinal);
        Assert.Equal("Error downloading: HTTP/1.1 404 Not Found", _errors[1]);
        Assert.Equal(0, _completions);
        Assert.Equal(2, _errors.Count);
    }

    [Fact]
    public void A_service_that_never_answers_times_out_as_an_error()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        WriteBaseAddress("http://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port);
        _t.Engine.GetSystem<WebRequestSystem>()!.Timeout = TimeSpan.FromSeconds(1);

        Download("https://docs.google.com/spreadsheets/d/Doc/edit");
        _t.Step(3, delta: 0.3f);
        Assert.Empty(_errors);
        _t.Step(delta: 0.2f);

        Assert.Equal(["Error downloading: Request timed out after 1 s"], _errors);
        Assert.Equal(0, _completions);
    }

    [Fact]
    public void A_bad_address_or_an_inactive_downloader_reports_at_once_and_starts_nothing()
    {
        Assert.Null(Download("https://docs.google.com/document/d/ID/edit"));
        _sheets.Enabled = false;
        Assert.Null(Download("https://docs.google.com/spreadsheets/d/ID/edit"));

        Assert.Equal(
            [
                "Not a sheet address (no spreadsheets/d/ID/ in it): https://docs.google.com/document/d/ID/edit (Parameter 'url')",
                "Download not started: the sheet downloader is inactive",
            ],
            _errors);
        Assert.Equal(0, _completions);
    }

    [Fact]
    public async Task Without_an_error_callback_a_failure_is_logged_and_the_sample_download_logs_every_cell()
    {
        await using var server = await StartServerAsync(("ZelkSampleSheet_0.csv", "k,v\n"));

        _sheets.DownLoadCsv("NoSuchSheet", null);
        _sheets.TestDownloadFromUrl();
        StepUntil(() => _t.LogSink.Contains("v") && _t.LogSink.Messages.Any(m => m.StartsWith("Sheet download failed", StringComparison.Ordinal)));

        Assert.Equal(["DocId: ZelkSampleSheet", "SheetId: 0", "k", "v", string.Empty], _t.LogSink.Entries.Where(e => e.Level == LogLevel.Info).Select(e => e.Message));
        Assert.Contains("Sheet download failed: Error downloading: HTTP/1.1 404 Not Found", _t.LogSink.Messages);
    }

    private FrameTask? Download(string url, bool skipFirstLine = false) =>
        _sheets.DownLoadCsv(
            url,
            skipFirstLine,
            rows =>
            {
                _completions++;
                _rows.AddRange(rows);
            },
            _errors.Add);

    private async Task<RunningServer> StartServerAsync(params (string Name, string Text)[] sheets)
    {
        foreach (var (name, text) in sheets)
        {
            _folder.Write("sheets/" + name, text);
        }

        var server = await ZelkServer.StartAsync(new ServerOptions { Port = 0, SheetsFolder = _folder.File("sheets"), Log = TextWriter.Null });
        WriteBaseAddress(server.BaseAddress.ToString());
        return server;
    }

    private void WriteBaseAddress(string address)
    {
        File.WriteAllText(Settings.FilePath!, "{ \"" + GoogleSheetToCSV.BASE_ADDRESS_SETTING + "\": \"" + address + "\" }");
        Settings.Reload();
    }

    private void StepUntil(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition() && watch.Elapsed < s_bound)
        {
            _t.Step(delta: 0f);
        }

        Assert.True(condition(), "Not done within " + s_bound);
    }
}
