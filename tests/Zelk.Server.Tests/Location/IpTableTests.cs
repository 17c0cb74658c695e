namespace Zelk.Server.Tests.Location;

public sealed class IpTableTests
{
    [Theory]
    [InlineData("# ranges\n\n192.0.2.0/24, DE, Germany\n", 3, "expected 4 comma-separated fields")]
    [InlineData("192.0.2.0/24, DE, Germany, Berlin\n  # indented comment\nnowhere, DE, Germany, Berlin\n", 3, "'nowhere' is not a CIDR range")]
    [InlineData("192.0.2.1/24, DE, Germany, Berlin\n", 1, "not a CIDR range")]
    [InlineData("192.0.2.0/33, DE, Germany, Berlin\n", 1, "not a CIDR range")]
    [InlineData("2001:db8::, DE, Germany, Berlin\n", 1, "not a CIDR range")]
    [InlineData("1/8, DE, Germany, Berlin\n", 1, "not a CIDR range")]
    [InlineData("::ffff:192.0.2.0/120, DE, Germany, Berlin\n", 1, "write it as IPv4")]
    [InlineData("2001:db8::/32, DEU, Germany, Berlin\n", 1, "'DEU' is not a two-letter country code")]
    [InlineData("2001:db8::/32, D1, Germany, Berlin\n", 1, "'D1' is not a two-letter country code")]
    [InlineData("198.51.100.0/24, US, , Ohio\n", 1, "the country name is empty")]
    [InlineData("198.51.100.0/24, US, United States, Ohio, Columbus\n", 1, "found 5")]
    [InlineData("192.0.2.0/24, DE, Germany, Berlin\n# Austria\n192.0.2.0/24, AT, Austria, Vienna\n", 3, "the range 192.0.2.0/24 is already on line 1")]
    [InlineData("192.0.2.0/24, DE, Germany, Berlin\n192.0.2.0/24, DE, Germany, Berlin\n", 2, "the range 192.0.2.0/24 is already on line 1")]
    [InlineData("2001:db8::/32, FR, France, Paris\n203.0.113.0/24, NA, Namibia, Khomas\n2001:0db8:0::/32, JP, Japan, Tokyo\n", 3, "the range 2001:db8::/32 is already on line 1")]
    public async Task AMalformedLineStopsTheStartWithItsLineNumber(string table, int line, string reason)
    {
        using var folder = new TempFolder();
        var path = folder.Write("table.txt", table);

        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZelkServer.StartAsync(LocalServer.Quiet with { IpTablePath = path }));

        Assert.StartsWith($"ip table {path} line {line}: ", e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AMissingTableStopsTheStart()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "absent.txt");

        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZelkServer.StartAsync(LocalServer.Quiet with { IpTablePath = path }));

        Assert.Contains(path, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task ADefaultCountryWithoutATableLineStopsTheStart()
    {
        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZelkServer.StartAsync(LocalServer.Quiet with { DefaultCountry = "ZZ" }));

        Assert.Contains("'ZZ'", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("# nothing yet\n\n   \n", 3)]
    public async Task ATableWithoutARangeStopsTheStart(string table, int lines)
    {
        using var folder = new TempFolder();
        var path = folder.Write("table.txt", table);

        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZelkServer.StartAsync(LocalServer.Quiet with { IpTablePath = path }));

        Assert.Equal($"ip table {path} has no range: its {lines} line(s) are blank or comments", e.Message);
    }
}
