using System.Net;
using System.Text.Json;

namespace Zelk.Server.Tests.Location;

public sealed class LocationTests
{
    [Theory]
    [InlineData(null, "DE", "Germany", "Berlin")]
    [InlineData("us", "US", "United States", "California")]
    [InlineData("JP", "JP", "Japan", "Tokyo")]
    public async Task LoopbackCallersGetTheDefaultCountry(string? defaultCountry, string code, string name, string region)
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { DefaultCountry = defaultCountry });

        var (status, reply) = await LookUpAsync(server, forwardedFor: null);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(new Reply("127.0.0.1", code, name, region), reply);
    }

    [Theory]
    [InlineData("192.0.2.7", "192.0.2.7", "DE")]
    [InlineData("198.51.100.255", "198.51.100.255", "US")]
    [InlineData("203.0.113.1", "203.0.113.1", "NA")]
    [InlineData("2001:db8::5", "2001:db8::5", "FR")]
    [InlineData("2001:db8:8000::1", "2001:db8:8000::1", "JP")]
    [InlineData("::ffff:198.51.100.4", "198.51.100.4", "US")]
    [InlineData("203.0.113.1, 198.51.100.4", "198.51.100.4", "US")]
    [InlineData("10.1.2.3", "10.1.2.3", "DE")]
    [InlineData("192.168.0.9", "192.168.0.9", "DE")]
    [InlineData("fd00::1", "fd00::1", "DE")]
    public async Task TrustedForwardingLooksUpTheLastForwardedAddress(string header, string address, string code)
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { TrustForwardedFor = true });

        var (status, reply) = await LookUpAsync(server, header);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(address, reply!.IpAddress);
        Assert.Equal(code, reply.CountryCode);
    }

    [Theory]
    [InlineData("8.8.8.8", HttpStatusCode.NotFound)]
    [InlineData("2001:db9::1", HttpStatusCode.NotFound)]
    [InlineData("192.0.2.7, not-an-address", HttpStatusCode.BadRequest)]
    public async Task UnknownOrUnreadableForwardedAddressesAreNoLocation(string header, HttpStatusCode expected)
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { TrustForwardedFor = true });

        var (status, _) = await LookUpAsync(server, header);

        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task TheForwardedHeaderIsIgnoredWithoutTheOption()
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet);

        var (_, reply) = await LookUpAsync(server, "198.51.100.4");

        Assert.Equal(new Reply("127.0.0.1", "DE", "Germany", "Berlin"), reply);
    }

    [Fact]
    public async Task TheNarrowestRangeWinsAndTableLinesOverrideTheDefault()
    {
        using var folder = new TempFolder();
        var table = folder.Write("table.txt", """
            192.0.2.0/24, DE, Germany, Berlin
            192.0.2.128/25, AT, Austria, Vienna
            192.0.2.192/26, DE, Germany, Bavaria
            127.0.0.0/8, GB, United Kingdom, England
            """);
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { IpTablePath = table, TrustForwardedFor = true });

        Assert.Equal("Berlin", (await LookUpAsync(server, "192.0.2.127")).Reply!.Region);
        Assert.Equal("Vienna", (await LookUpAsync(server, "192.0.2.128")).Reply!.Region);
        Assert.Equal("Bavaria", (await LookUpAsync(server, "192.0.2.200")).Reply!.Region);
        Assert.Equal("GB", (await LookUpAsync(server, null)).Reply!.CountryCode);
    }

    /// <summary>Reads the reply by its exact member names, the ones the game's reader looks for.</summary>
    private static async Task<(HttpStatusCode Status, Reply? Reply)> LookUpAsync(RunningServer server, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseAddress, "json/"));
        if (forwardedFor != null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }

        using var response = await LocalServer.Http.SendAsync(request);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            return (response.StatusCode, null);
        }

        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        string Member(string name) => json.RootElement.GetProperty(name).GetString()!;
        return (response.StatusCode, new Reply(Member("ipAddress"), Member("countryCode"), Member("countryName"), Member("region")));
    }

    private sealed record Reply(string IpAddress, string CountryCode, string CountryName, string Region);
}
