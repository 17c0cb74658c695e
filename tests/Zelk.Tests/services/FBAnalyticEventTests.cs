namespace Zelk.Tests.services;

[Collection(nameof(FrameworkStatics))]
public sealed class FBAnalyticEventTests : IDisposable
{
    private readonly AppEventsFixture _sdk = new();
    private readonly FBAnalyticEvent _events = new();

    public void Dispose() => _sdk.Dispose();

    private static Dictionary<string, object> Level(int level) => new() { ["level"] = level };

    private void StartSdk()
    {
        var setUp = new SetUpFacebookModule();
        setUp.Init(_ => _events.PushCachedEvents());
        _sdk.CompleteSdkStart();
        _sdk.Dispatcher.Pump();
    }

    [Fact]
    public void Events_pushed_before_the_sdk_starts_are_cached_and_written_once_in_their_order()
    {
        _events.PushEvent("a", 1f, Level(1));
        _events.PushEvent("b", 2.5f, Level(2));
        _events.PushEvent("c", 1f, null);

        Assert.Equal(["a", "b", "c"], _events.m_ListCachedEvents.Select(e => e.eventName));
        Assert.Equal(["Push Facebook Event Failed: a", "Push Facebook Event Failed: b", "Push Facebook Event Failed: c"], _sdk.Log.Messages);
        Assert.Empty(_sdk.Written());

        StartSdk();
        _events.PushCachedEvents();
        _events.PushEvent("d", 1f, Level(4));

        var written = _sdk.Written();
        Assert.Equal(["a", "b", "c", "d"], written.Select(e => e.Name));
        Assert.Equal([1f, 2.5f, 1f, 1f], written.Select(e => e.Value));
        Assert.Equal(2, written[1].Parameters["level"].GetInt32());
        Assert.Empty(written[2].Parameters);
        Assert.Empty(_events.m_ListCachedEvents);
        Assert.Single(_sdk.Log.Messages, m => m == "Push Facebook CachedEvents: 3");
        Assert.Contains("Push Facebook Event: b, " + 2.5f, _sdk.Log.Messages);
    }

    [Fact]
    public void An_event_pushed_before_the_sdk_starts_is_in_the_outbox_file_at_once_and_stays_there_once()
    {
        _events.PushEvent("early", 2f, Level(1));

        // What a launch after a kill right here would find.
        Assert.Equal(["early"], _sdk.OutboxNames());
        Assert.Empty(_sdk.Written());

        StartSdk();
        _events.PushCachedEvents();
        _events.PushEvent("later", 1f, null);

        Assert.Equal(["early", "later"], _sdk.OutboxNames());
        Assert.Equal(["early", "later"], _sdk.Written().Select(e => e.Name));
    }

    [Fact]
    public void A_cached_event_keeps_the_callers_map()
    {
        var param = Level(1);
        _events.PushEvent("a", 1f, param);
        Assert.Same(param, Assert.Single(_events.m_ListCachedEvents).param);
        param["late"] = true;

        StartSdk();

        Assert.True(Assert.Single(_sdk.Written()).Parameters["late"].GetBoolean());
    }

    [Fact]
    public void Flushing_with_the_sdk_not_ready_or_an_empty_cache_does_nothing()
    {
        _events.PushEvent("a", 1f, null);
        _events.PushCachedEvents();
        Assert.Single(_events.m_ListCachedEvents);
        Assert.DoesNotContain(_sdk.Log.Messages, m => m.StartsWith("Push Facebook CachedEvents", StringComparison.Ordinal));

        StartSdk();
        _sdk.Log.Clear();
        _events.PushCachedEvents();

        Assert.Empty(_sdk.Log.Messages);
        Assert.Single(_sdk.Written());
    }

    [Fact]
    public void A_disabled_back_end_neither_sends_nor_caches()
    {
        _events.IsDisable = true;
        _events.PushEvent("before", 1f, null);
        Assert.Empty(_events.m_ListCachedEvents);

        StartSdk();
        _events.PushEvent("after", 1f, null);
        _events.SetUserProperty("Level", "3");

        Assert.Empty(_sdk.Written());
        Assert.DoesNotContain(_sdk.Log.Messages, m => m.StartsWith("Push Facebook", StringComparison.Ordinal));
    }

    [Fact]
    public void An_event_the_sdk_refuses_is_logged_and_the_next_one_still_goes_out()
    {
        StartSdk();

        _events.PushEvent("", 1f, null);
        _events.PushEvent("next", 1f, null);

        Assert.Contains(_sdk.Log.Entries, e => e.Level == Vexel.LogLevel.Exception);
        Assert.Equal(["next"], _sdk.Written().Select(e => e.Name));
    }
}
