using System.Net;
using System.Net.Http.Headers;
using System.Text;

namespace Zelk.Server.Tests.Analytics.Dashboard;

/// <summary>Off loopback the figures need the token; the page, the collector and the game's endpoints stay open.</summary>
public sealed class DashboardAccessTests
{
    private const string Token = "s3cret-studio-token";

    [Fact]
    public async Task Off_loopback_the_figures_answer_401_without_the_right_token()
    {
        var log = new StringWriter();
        await using var fixture = await DashboardFixture.StartAsync(options: LocalServer.Quiet with { Listen = IPAddress.Any, DashboardToken = Token, Log = log });

        async Task<HttpStatusCode> Get(string path, string? token)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(fixture.Server.BaseAddress, path));
            if (token is not null)
            {
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            }

            using var response = await LocalServer.Http.SendAsync(request);
            if (response.StatusCode == HttpStatusCode.Unauthorized)
            {
                Assert.Equal("Bearer", response.Headers.WwwAuthenticate.ToString());
            }

            return response.StatusCode;
        }

        foreach (var path in new[] { "api/overview", "api/retention", "api/funnel", "api/ads", "api/abtests", "dashboard/content" })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await Get(path, null));
            Assert.Equal(HttpStatusCode.Unauthorized, await Get(path, Token[..^1]));
            Assert.Equal(HttpStatusCode.Unauthorized, await Get(path, Token + "x"));
            Assert.Equal(HttpStatusCode.OK, await Get(path, Token));
        }

        // The page itself holds no figures: it asks for the token.
        Assert.Equal(HttpStatusCode.OK, await Get("dashboard", null));
        Assert.Equal(HttpStatusCode.OK, await Get("helper/get_time_utc", null));
        using var body = new StringContent("""{"install":"z","batch":"b","dropped":0,"events":[]}""", Encoding.UTF8, "application/json");
        using var collected = await LocalServer.Http.PostAsync(new Uri(fixture.Server.BaseAddress, "collect"), body);
        Assert.Equal(HttpStatusCode.OK, collected.StatusCode);
        using var hostile = new StringContent("""{"install":"z z","batch":"b","dropped":0,"events":[]}""", Encoding.UTF8, "application/json");
        using var refused = await LocalServer.Http.PostAsync(new Uri(fixture.Server.BaseAddress, "collect"), hostile);
        Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        Assert.DoesNotContain(Token, log.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Off_loopback_without_a_token_the_server_does_not_start()
    {
        var e = await Assert.ThrowsAsync<ServerStartException>(() => ZelkServer.StartAsync(LocalServer.Quiet with { Listen = IPAddress.Any }));

        Assert.StartsWith("--listen 0.0.0.0 serves the dashboard beyond this machine: set the dashboard.token setting", e.Message, StringComparison.Ordinal);
    }
}
