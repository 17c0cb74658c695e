using Zelk.Server.Analytics.Collect;
using Zelk.Server.Analytics.Store;
using static Zelk.Server.Tests.Analytics.TestStores;

namespace Zelk.Server.Tests.Analytics;

/// <summary>Both stores pass the same tests: one schema, the same answers.</summary>
[Collection(nameof(PostgresCollection))]
public sealed class AnalyticsStoreTests(PostgresFixture postgres) : IDisposable
{
    private const long Day0 = 20_000L * 86_400_000;
    private const long Hour = 3_600_000;

    private readonly TestStores _stores = new(postgres);

    public void Dispose() => _stores.Dispose();

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(TestStores))]
    public async Task A_batch_is_stored_once_and_a_resent_or_overlapping_batch_adds_only_what_is_new(string kind)
    {
        await using var store = await _stores.OpenAsync(kind);

        var first = Batch("i1", Event(1, Day0), Event(2, Day0 + 1), Event(3, Day0 + 2));
        Assert.Equal(new AppendResult(3, 0), await store.AppendAsync(first));
        Assert.Equal(new AppendResult(0, 3), await store.AppendAsync(first with { Batch = "again" }));
        Assert.Equal(new AppendResult(2, 1), await store.AppendAsync(Batch("i1", Event(3, Day0 + 2), Event(4, Day0 + 3), Event(5, Day0 + 4))));
        Assert.Equal(new AppendResult(1, 0), await store.AppendAsync(Batch("i2", Event(1, Day0))));

        Assert.Equal([1L, 2L, 3L, 4L, 5L], await SeqsAsync(store, "i1"));
        Assert.Equal([1L], await SeqsAsync(store, "i2"));
        var installs = await store.QueryAsync("SELECT install, events FROM installs ORDER BY install", new Dictionary<string, object?>(), r => (r.GetString(0), r.GetInt64(1)));
        Assert.Equal([("i1", 5L), ("i2", 1L)], installs);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(TestStores))]
    public async Task Events_keep_their_fields_and_the_roll_ups_count_only_new_events(string kind)
    {
        await using var store = await _stores.OpenAsync(kind);
        var later = Batch(
            "i1",
            new CollectEvent(5, Day0 + (26 * Hour), "s2", "game_over", 1.5, """{"level":3,"isWin":true,"time":34}""", """{"AB_Version":"AB_InterAds_v2"}""", 3, true, 34),
            Event(6, Day0 + (27 * Hour), session: "s2"),
            Event(7, Day0 + (27 * Hour) + 5, "AB_InterAds", session: "s2", variant: "AB_InterAds_v2")) with
        { Dropped = 2 };
        await store.AppendAsync(later);
        // Sent twice under another batch id: neither the events nor the dropped count add up again.
        await store.AppendAsync(later with { Batch = "resent" });
        // Earlier events arriving after later ones move the install's first day back.
        await store.AppendAsync(Batch("i1", Event(1, Day0 + Hour, session: "s1"), Event(2, Day0 + (2 * Hour), "AB_InterAds", session: "s1", variant: "AB_InterAds_v1")));

        var row = (await store.QueryAsync(
            "SELECT time, day, session, name, value, params, props, level, is_win, seconds FROM events WHERE install = 'i1' AND seq = 5",
            new Dictionary<string, object?>(),
            r => (r.GetInt64(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetDouble(4), r.GetString(5), r.GetString(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9))))[0];
        Assert.Equal((Day0 + (26 * Hour), 20_001, "s2", "game_over", 1.5, """{"level":3,"isWin":true,"time":34}""", """{"AB_Version":"AB_InterAds_v2"}""", 3, 1, 34), row);
        var nulls = await store.QueryAsync("SELECT count(*) FROM events WHERE seq = 6 AND value = 1 AND level IS NULL AND is_win IS NULL AND seconds IS NULL", new Dictionary<string, object?>(), r => r.GetInt64(0));
        Assert.Equal([1L], nulls);

        var install = await store.QueryAsync("SELECT first_time, first_day, last_time, events, dropped FROM installs", new Dictionary<string, object?>(), r => (r.GetInt64(0), r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4)));
        Assert.Equal([(Day0 + Hour, 20_000, Day0 + (27 * Hour) + 5, 5L, 2L)], install);
        var days = await store.QueryAsync("SELECT day, events FROM install_days ORDER BY day", new Dictionary<string, object?>(), r => (r.GetInt32(0), r.GetInt64(1)));
        Assert.Equal([(20_000, 2L), (20_001, 3L)], days);
        var sessions = await store.QueryAsync("SELECT session, first_time, last_time, events FROM sessions ORDER BY session", new Dictionary<string, object?>(), r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)));
        Assert.Equal([("s1", Day0 + Hour, Day0 + (2 * Hour), 2L), ("s2", Day0 + (26 * Hour), Day0 + (27 * Hour) + 5, 3L)], sessions);
        // The first assignment stored wins, whatever its time.
        var variants = await store.QueryAsync("SELECT test, variant FROM install_variants", new Dictionary<string, object?>(), r => (r.GetString(0), r.GetString(1)));
        Assert.Equal([("AB_InterAds", "AB_InterAds_v2")], variants);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(TestStores))]
    public async Task Reopening_keeps_the_events_and_a_store_of_a_newer_schema_is_refused(string kind)
    {
        var location = _stores.NewLocation(kind);
        await using (var store = await StoreLocation.OpenAsync(location))
        {
            await store.AppendAsync(Batch("i1", Event(1, Day0)));
        }

        await using (var again = await StoreLocation.OpenAsync(location))
        {
            Assert.Equal([1L], await SeqsAsync(again, "i1"));
            Assert.Equal([SqlAnalyticsStore.SchemaVersion], await again.QueryAsync("SELECT version FROM schema_version", new Dictionary<string, object?>(), r => r.GetInt32(0)));
            await again.AppendAsync(Batch("i1", Event(2, Day0)));
        }

        // A newer server's migration, as far as this one can tell.
        await ExecuteAsync(location, "INSERT INTO schema_version (version) VALUES (99)");

        var refused = await Assert.ThrowsAsync<StoreUnavailableException>(() => StoreLocation.OpenAsync(location));
        Assert.Contains("schema version 99 is newer than this server's 1", refused.Message, StringComparison.Ordinal);
    }
}
