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
            Assert.Equal([SqlAnalyticsStore.SchemaVersion], await again.QueryAsync("SELECT max(version) FROM schema_version", new Dictionary<string, object?>(), r => r.GetInt32(0)));
            await again.AppendAsync(Batch("i1", Event(2, Day0)));
        }

        // A newer server's migration, as far as this one can tell.
        await ExecuteAsync(location, "INSERT INTO schema_version (version) VALUES (99)");

        var refused = await Assert.ThrowsAsync<StoreUnavailableException>(() => StoreLocation.OpenAsync(location));
        Assert.Contains($"schema version 99 is newer than this server's {SqlAnalyticsStore.SchemaVersion}", refused.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(TestStores))]
    public async Task The_level_and_interstitial_roll_ups_come_out_the_same_in_any_order_and_after_a_migration(string kind)
    {
        var location = _stores.NewLocation(kind);
        const long S = 1000;
        // Level 1 is lost, won (34 s) and replayed and won again (20 s); level 2 is won at the first try; the session
        // shows interstitials at 65 s, 115 s and 152 s, and a second session on the next day a rewarded advert.
        CollectEvent[] all =
        [
            Event(1, Day0, level: 1),
            Event(2, Day0 + (10 * S), "game_over", level: 1, isWin: false, seconds: 10),
            Event(3, Day0 + (20 * S), level: 1),
            Event(4, Day0 + (60 * S), "game_over", level: 1, isWin: true, seconds: 34),
            Event(5, Day0 + (65 * S), "show_full_ad"),
            Event(6, Day0 + (70 * S), level: 2),
            Event(7, Day0 + (110 * S), "game_over", level: 2, isWin: true, seconds: 40),
            Event(8, Day0 + (115 * S), "show_full_ad"),
            Event(9, Day0 + (120 * S), level: 1),
            Event(10, Day0 + (150 * S), "game_over", level: 1, isWin: true, seconds: 20),
            Event(11, Day0 + (152 * S), "show_full_ad"),
            Event(12, Day0 + (26 * Hour), "show_reward_ad", session: "s2"),
        ];
        var late = new long[] { 4, 8 };
        async Task<string> RollUps(IAnalyticsStore store) => string.Join(" | ", [
            .. await store.QueryAsync("SELECT level, plays, wins, win_plays, win_seconds FROM install_levels ORDER BY level", new Dictionary<string, object?>(), r => (r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt32(4)).ToString()),
            .. await store.QueryAsync("SELECT day, bucket, gaps FROM interstitial_gaps WHERE gaps <> 0 ORDER BY bucket", new Dictionary<string, object?>(), r => (r.GetInt32(0), r.GetInt32(1), r.GetInt64(2)).ToString()),
            .. await store.QueryAsync("SELECT day, events, full_ads, reward_ads FROM install_days ORDER BY day", new Dictionary<string, object?>(), r => (r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3)).ToString()),
            .. await store.QueryAsync("SELECT session, day FROM sessions ORDER BY session", new Dictionary<string, object?>(), r => (r.GetString(0), r.GetInt32(1)).ToString())]);

        // Level rows (level, plays, wins, plays to the first win, its seconds); gaps of 37 s and 50 s, buckets 7 and 10
        // of five seconds; day rows (day, events, interstitials, rewarded); sessions and their first days.
        const string expected = "(1, 3, 2, 2, 34) | (2, 1, 1, 1, 40) | (20000, 7, 1) | (20000, 10, 1) | (20000, 11, 3, 0) | (20001, 1, 0, 1) | (s1, 20000) | (s2, 20001)";
        await using (var store = await StoreLocation.OpenAsync(location))
        {
            // The first win and the middle interstitial come last: until then level 1's first win is seq 10 after
            // three plays, and the session has one gap of 87 s.
            var first = Batch("i1", [.. all.Where(e => !late.Contains(e.Seq))]);
            await store.AppendAsync(first);
            var before = await store.QueryAsync("SELECT level, plays, wins, win_plays, win_seconds FROM install_levels WHERE level = 1", new Dictionary<string, object?>(), r => (r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetInt32(4)));
            Assert.Equal([(3L, 1L, 3L, 20)], before);
            Assert.Equal([(17, 1L)], await store.QueryAsync("SELECT bucket, gaps FROM interstitial_gaps WHERE gaps <> 0", new Dictionary<string, object?>(), r => (r.GetInt32(0), r.GetInt64(1))));

            await store.AppendAsync(Batch("i1", [.. all.Where(e => late.Contains(e.Seq))]));
            await store.AppendAsync(first with { Batch = "resent" });
            Assert.Equal(expected, await RollUps(store));
        }

        // The store as the first schema left it: the migration fills the new roll-ups from the events.
        foreach (var statement in new[]
        {
            "DROP INDEX installs_rolled_at", "ALTER TABLE installs DROP COLUMN rolled_at", "ALTER TABLE install_days DROP COLUMN full_ads",
            "ALTER TABLE install_days DROP COLUMN reward_ads", "ALTER TABLE sessions DROP COLUMN day", "DROP TABLE install_levels",
            "DROP TABLE interstitial_gaps", "CREATE INDEX events_name_level ON events (name, level)", "CREATE INDEX events_day_name ON events (day, name)",
            "DELETE FROM schema_version WHERE version > 1",
        })
        {
            await ExecuteAsync(location, statement);
        }

        await using (var migrated = await StoreLocation.OpenAsync(location))
        {
            Assert.Equal(expected, await RollUps(migrated));
        }
    }
}
