using System.Globalization;

namespace Zelk.Server.Tests.Time;

public sealed class ServerTimeTests
{
    [Fact]
    public async Task AnswersTheCurrentUnixSecondsAsPlainDigits()
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet);

        var before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        using var response = await LocalServer.Http.GetAsync(new Uri(server.BaseAddress, "helper/get_time_utc"));
        var after = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Assert.Equal("text/plain", response.Content.Headers.ContentType?.MediaType);
        var body = await response.Content.ReadAsStringAsync();
        Assert.Matches("^[0-9]+$", body);
        Assert.InRange(long.Parse(body, CultureInfo.InvariantCulture), before, after);
    }

    [Fact]
    public async Task AnswersFromTheGivenClock()
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { Time = new FixedClock(DateTimeOffset.UnixEpoch.AddSeconds(1_000_000_000.9)) });

        Assert.Equal("1000000000", await LocalServer.Http.GetStringAsync(new Uri(server.BaseAddress, "helper/get_time_utc")));
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
