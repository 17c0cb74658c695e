using System.Net;

namespace Zelk.Server.Tests.Sheets;

public sealed class SheetExportTests : IDisposable
{
    // A byte-order mark, CR LF and LF line ends, a quoted field and a byte that is not UTF-8: all must arrive untouched.
    private static readonly byte[] Whole = [0xEF, 0xBB, 0xBF, .. "a,\"b,c\"\r\n1,2\n"u8, 0xFF, (byte)'\n'];
    private static readonly byte[] Sheet7 = "gid,7\n"u8.ToArray();
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(10);

    private readonly TempFolder _root = new();
    private readonly string _sheets;

    public SheetExportTests()
    {
        _sheets = Path.Combine(_root.Path, "sheets");
        Directory.CreateDirectory(_sheets);
        File.WriteAllBytes(Path.Combine(_sheets, "Doc-1_x.csv"), Whole);
        File.WriteAllBytes(Path.Combine(_sheets, "Doc-1_x_7.csv"), Sheet7);
        _root.Write("secret.csv", "secret");
        // With this folder in place, a gid of "/../../secret" would resolve to the file above the sheets.
        Directory.CreateDirectory(Path.Combine(_sheets, "Doc-1_x_"));
        _root.Write("sheets/sub/inner.csv", "secret");
    }

    public void Dispose() => _root.Dispose();

    [Theory]
    [InlineData("spreadsheets/d/Doc-1_x/export?format=csv", "whole")]
    [InlineData("spreadsheets/d/Doc-1_x/export?format=csv&gid=7", "7")]
    [InlineData("spreadsheets/d/Doc-1_x/export?gid=7&format=csv", "7")]
    [InlineData("spreadsheets/d/Doc-1_x/export?format=csv&gid=8", "whole")]
    [InlineData("spreadsheets/d/Doc-1_x/export?format=csv&gid=", "whole")]
    [InlineData("spreadsheets/d/Doc-2/export?format=csv", null)]
    [InlineData("spreadsheets/d/Doc-2/export?format=csv&gid=7", null)]
    [InlineData("spreadsheets/d/doc-1_x/export?format=csv", null)]
    public async Task SendsTheSheetFileByteForByte(string target, string? file)
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { SheetsFolder = _sheets });

        using var response = await LocalServer.Http.GetAsync(new Uri(server.BaseAddress, target));

        if (file == null)
        {
            Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
            return;
        }

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("text/csv", response.Content.Headers.ContentType?.ToString());
        Assert.Equal(file == "7" ? Sheet7 : Whole, await response.Content.ReadAsByteArrayAsync());
    }

    // Each stands where a sheet file would be: a named pipe would pin the request thread until a writer came, the
    // links would send a file from outside the folder, the last one through a linked folder inside it.
    [Theory]
    [InlineData("Pipe", "is not a regular file (a named pipe, a device or a folder)")]
    [InlineData("Folder", "is not a regular file (a named pipe, a device or a folder)")]
    [InlineData("Outside", "resolves outside the folder ")]
    [InlineData("Through", "resolves outside the folder ")]
    public async Task WhatIsNoRegularFileInsideTheFolderIsNotFoundWithALogLine(string id, string reason)
    {
        _root.Fifo("sheets/Pipe.csv");
        Directory.CreateDirectory(Path.Combine(_sheets, "Folder.csv"));
        File.CreateSymbolicLink(Path.Combine(_sheets, "Outside.csv"), Path.Combine(_root.Path, "secret.csv"));
        Directory.CreateSymbolicLink(Path.Combine(_sheets, "up"), _root.Path);
        File.CreateSymbolicLink(Path.Combine(_sheets, "Through.csv"), Path.Combine(_sheets, "up", "secret.csv"));
        File.CreateSymbolicLink(Path.Combine(_sheets, "Inside.csv"), "sub/inner.csv");
        var log = new StringWriter();
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { SheetsFolder = _sheets, Log = log });

        using var refused = await LocalServer.Http.GetAsync(new Uri(server.BaseAddress, $"spreadsheets/d/{id}/export?format=csv")).WaitAsync(s_bound);
        using var linked = await LocalServer.Http.GetAsync(new Uri(server.BaseAddress, "spreadsheets/d/Inside/export?format=csv")).WaitAsync(s_bound);

        Assert.Equal(HttpStatusCode.NotFound, refused.StatusCode);
        Assert.DoesNotContain("secret", await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        var line = Assert.Single(log.ToString().Split('\n'), l => l.Contains(" sheet ", StringComparison.Ordinal));
        Assert.Contains($" sheet {id}.csv not served: it {reason}", line, StringComparison.Ordinal);
        Assert.Equal("secret", await linked.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task WithoutAFolderTheExampleSheetsShippedWithTheServerAreServed()
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet);

        using var levels = await LocalServer.Http.GetAsync(new Uri(server.BaseAddress, "spreadsheets/d/LevelTable/export?format=csv&gid=0"));
        using var other = await LocalServer.Http.GetAsync(new Uri(server.BaseAddress, "spreadsheets/d/Doc-1_x/export?format=csv"));

        Assert.Equal(HttpStatusCode.OK, levels.StatusCode);
        Assert.Equal(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "sheets", "LevelTable.csv")), await levels.Content.ReadAsByteArrayAsync());
        Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
    }

    [Fact]
    public async Task AMissingFolderStopsTheStart()
    {
        var missing = Path.Combine(_root.Path, "absent");

        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZelkServer.StartAsync(LocalServer.Quiet with { SheetsFolder = missing }));

        Assert.Contains(missing, e.Message, StringComparison.Ordinal);
    }

    // Sent as raw request targets: dot segments reach the server, which resolves them within the path (404 for the
    // route that is left) and refuses ids that still hold anything but letters, digits, '-' and '_'.
    [Theory]
    [InlineData("/spreadsheets/d/../export?format=csv", 404)]
    [InlineData("/spreadsheets/d/%2e%2e/export?format=csv", 404)]
    [InlineData("/spreadsheets/d/a/b/export?format=csv", 404)]
    [InlineData("/spreadsheets/d/..%2Fsecret/export?format=csv", 400)]
    [InlineData("/spreadsheets/d/%2E%2E%2Fsecret/export?format=csv", 400)]
    [InlineData("/spreadsheets/d/sub%2Finner/export?format=csv", 400)]
    [InlineData("/spreadsheets/d/a%5Cb/export?format=csv", 400)]
    [InlineData("/spreadsheets/d/Doc-1_x.csv/export?format=csv", 400)]
    [InlineData("/spreadsheets/d/%C3%A9/export?format=csv", 400)]
    [InlineData("/spreadsheets/d/Doc-1_x/export?format=csv&gid=../../secret", 400)]
    [InlineData("/spreadsheets/d/Doc-1_x/export?format=csv&gid=..%2F..%2Fsecret", 400)]
    [InlineData("/spreadsheets/d/Doc-1_x/export?format=csv&gid=%2F..%2F..%2Fsecret", 400)]
    [InlineData("/spreadsheets/d/Doc-1_x/export?format=xlsx", 400)]
    [InlineData("/spreadsheets/d/Doc-1_x/export?format=CSV", 400)]
    [InlineData("/spreadsheets/d/Doc-1_x/export", 400)]
    public async Task RefusesIdsAndFormatsThatAreNotASheetInTheFolder(string target, int expected)
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { SheetsFolder = _sheets });

        var (status, body) = await LocalServer.RawGetAsync(server.BaseAddress, target);

        Assert.Equal(expected, status);
        Assert.DoesNotContain("secret", body, StringComparison.Ordinal);
    }
}
