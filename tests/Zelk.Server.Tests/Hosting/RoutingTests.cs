using System.Net;

namespace Zelk.Server.Tests.Hosting;

public sealed class RoutingTests
{
    [Theory]
    [InlineData("POST", "helper/get_time_utc")]
    [InlineData("PUT", "json/")]
    [InlineData("DELETE", "spreadsheets/d/Doc/export?format=csv")]
    [InlineData("HEAD", "helper/get_time_utc")]
    public async Task RoutesRefuseEverythingButGet(string method, string target)
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet);

        using var request = new HttpRequestMessage(new HttpMethod(method), new Uri(server.BaseAddress, target));
        using var response = await LocalServer.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("json/x")]
    [InlineData("helper/get_time_utc/more")]
    [InlineData("spreadsheets/d/Doc")]
    [InlineData("spreadsheets/d/Doc/edit")]
    public async Task OtherPathsAreNotFound(string target)
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet);

        using var response = await LocalServer.Http.GetAsync(new Uri(server.BaseAddress, target));

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task LogsOneLinePerRequest()
    {
        var log = new StringWriter();
        await using (var server = await ZelkServer.StartAsync(LocalServer.Quiet with { Log = log }))
        {
            Assert.Equal("127.0.0.1", server.BaseAddress.Host);
            Assert.NotEqual(0, server.BaseAddress.Port);
            (await LocalServer.Http.GetAsync(new Uri(server.BaseAddress, "helper/get_time_utc"))).Dispose();
            (await LocalServer.Http.PostAsync(new Uri(server.BaseAddress, "json/"), null)).Dispose();
            (await LocalServer.Http.GetAsync(new Uri(server.BaseAddress, "a%0Ab?x=1"))).Dispose();
        }

        // Stopping waits for requests in flight, so every line is written by now.
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Collection(
            lines,
            line => Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z GET /helper/get_time_utc 200 \d+\.\d ms$", line),
            line => Assert.Contains(" POST /json/ 405 ", line, StringComparison.Ordinal),
            line => Assert.Contains(" GET /a%0Ab?x=1 404 ", line, StringComparison.Ordinal));
    }
}
