using Vexel;

namespace Zelk.Tests.services;

[Collection(nameof(FrameworkStatics))]
public sealed class AnalyticEventMockTests : IDisposable
{
    private readonly MemoryLogSink _log = new();
    private readonly AnalyticEventMock _mock = new();

    public AnalyticEventMockTests()
    {
        Log.Reset();
        Log.AddSink(_log);
    }

    public void Dispose() => Log.Reset();

    [Fact]
    public void Events_and_user_properties_are_logged_with_the_map_as_compact_json()
    {
        _mock.PushEvent("game_over", 1f, new Dictionary<string, object> { ["level"] = 4, ["isWin"] = true, ["time"] = 1f, ["who"] = "a\"b" });
        _mock.PushEvent("no_map", 1f, null);
        _mock.PushEvent("empty_map", 1f, []);
        _mock.SetUserProperty("AB_Version", "ab_inter_v2");

        Assert.Equal(
            [
                "AnalyticMockEvent game_over: {\"level\":4,\"isWin\":true,\"time\":1.0,\"who\":\"a\\\"b\"}",
                "AnalyticMockEvent no_map: null",
                "AnalyticMockEvent empty_map: {}",
                "AnalyticMock SetUserProperty: AB_Version; ab_inter_v2",
            ],
            _log.Messages);
    }

    [Fact]
    public void A_map_that_cannot_be_written_still_gets_its_line()
    {
        var loop = new Dictionary<string, object>();
        loop["self"] = loop;

        _mock.PushEvent("loop", 1f, loop);

        Assert.StartsWith("AnalyticMockEvent loop: <", Assert.Single(_log.Messages), StringComparison.Ordinal);
    }

    [Fact]
    public void A_disabled_mock_logs_nothing()
    {
        _mock.IsDisable = true;

        _mock.PushEvent("x", 1f, null);
        _mock.SetUserProperty("a", "b");

        Assert.Empty(_log.Messages);
    }
}
