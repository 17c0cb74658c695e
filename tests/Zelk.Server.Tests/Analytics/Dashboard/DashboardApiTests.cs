using System.Net;
using System.Text.Json;
using Zelk.Server.Analytics.Dashboard;
using static Zelk.Server.Tests.Analytics.Dashboard.DashboardFixture;
using static Zelk.Server.Tests.Analytics.TestStores;

namespace Zelk.Server.Tests.Analytics.Dashboard;

/// <summary>The API's figures over <see cref="DashboardFixture"/>, against the answers worked out in its comment.</summary>
[Collection(nameof(PostgresCollection))]
public sealed class DashboardApiTests(PostgresFixture postgres)
{
    private static readonly string s_range = $"from={Day(0)}&to={Day(2)}";

    private static double[] Numbers(JsonElement list, string name) =>
        [.. list.EnumerateArray().Select(e => e.GetProperty(name).ValueKind == JsonValueKind.Null ? double.NaN : e.GetProperty(name).GetDouble())];

    private static double? Number(JsonElement e) => e.ValueKind == JsonValueKind.Null ? null : e.GetDouble();

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(TestStores))]
    public async Task Overview_retention_and_adverts_are_the_hand_worked_figures(string kind)
    {
        await using var fixture = await StartAsync(kind, postgres: postgres);

        // Installs by install day: 4, 2, 0. Active: a b c d; a b e f; e. Sessions: a1 b1 c1 d1 d2; a2 b2 e1 f1; e2.
        var overview = await fixture.GetAsync("api/overview?" + s_range);
        Assert.Equal("""{"installs":6,"activeInstalls":6,"sessions":10,"events":40}""", overview.GetProperty("totals").GetRawText());
        var days = overview.GetProperty("days");
        Assert.Equal([Day(0), Day(1), Day(2)], days.EnumerateArray().Select(d => d.GetProperty("day").GetString()));
        Assert.Equal([4.0, 2, 0], Numbers(days, "installs"));
        Assert.Equal([4.0, 4, 1], Numbers(days, "activeInstalls"));
        Assert.Equal([5.0, 4, 1], Numbers(days, "sessions"));
        Assert.Equal([30.0, 9, 1], Numbers(days, "events"));

        // Day 0's cohort a b c d: a and b back on day 1, day 7 not passed. Day 1's e f: e back on day 2.
        // D1 = (2 + 1) / (4 + 2). Curve: D1 3 of 6; D2 only day 0's cohort has passed, none of it back; D3 on null.
        var retention = await fixture.GetAsync("api/retention?" + s_range);
        Assert.Equal("""{"d1":0.5,"d7":null,"d30":null}""", retention.GetProperty("overall").GetRawText());
        Assert.Equal(
            $$$"""[{"day":"{{{Day(0)}}}","installs":4,"retained":{"d1":2,"d7":null,"d30":null}},{"day":"{{{Day(1)}}}","installs":2,"retained":{"d1":1,"d7":null,"d30":null}}]""",
            retention.GetProperty("cohorts").GetRawText());
        var curve = retention.GetProperty("curve");
        Assert.Equal(30, curve.GetArrayLength());
        Assert.Equal("""{"day":1,"installs":6,"retained":3,"share":0.5}""", curve[0].GetRawText());
        Assert.Equal("""{"day":2,"installs":4,"retained":0,"share":0}""", curve[1].GetRawText());
        Assert.Equal("""{"day":3,"installs":0,"retained":0,"share":null}""", curve[2].GetRawText());

        // Interstitials a 2 and b 2, rewarded b 1; 10 sessions and 9 active install-days. Gaps: a (v1, 30 s) 45 s,
        // in the bucket from 45; b (v2, 60 s) 50 s, shorter than its interval.
        var ads = await fixture.GetAsync("api/ads?" + s_range);
        Assert.Equal((4, 1, 10, 9), (ads.GetProperty("interstitials").GetInt32(), ads.GetProperty("rewarded").GetInt32(), ads.GetProperty("sessions").GetInt32(), ads.GetProperty("activeInstallDays").GetInt32()));
        Assert.Equal(0.4, ads.GetProperty("interstitialsPerSession").GetDouble(), 12);
        Assert.Equal(0.1, ads.GetProperty("rewardedPerSession").GetDouble(), 12);
        Assert.Equal(4 / 9.0, ads.GetProperty("interstitialsPerDailyInstall").GetDouble(), 12);
        Assert.Equal(1 / 9.0, ads.GetProperty("rewardedPerDailyInstall").GetDouble(), 12);
        Assert.Equal(
            $$$"""[{"variant":"{{{V1}}}","intervalSeconds":30,"gaps":1,"shorterThanInterval":0,"p10Seconds":45,"medianSeconds":45,"p90Seconds":45,"buckets":[{"fromSeconds":45,"toSeconds":50,"gaps":1}]},{"variant":"{{{V2}}}","intervalSeconds":60,"gaps":1,"shorterThanInterval":1,"p10Seconds":50,"medianSeconds":50,"p90Seconds":50,"buckets":[{"fromSeconds":50,"toSeconds":55,"gaps":1}]}]""",
            ads.GetProperty("intervals").GetRawText());

        // A later install shows at once: the figures are not left behind by what was loaded before.
        await fixture.Server.Store!.AppendAsync(Batch("g", Event(1, ((Day0 + 2) * 86_400_000L) + 1000)));
        Assert.Equal(7, (await fixture.GetAsync("api/overview?" + s_range)).GetProperty("totals").GetProperty("installs").GetInt32());
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(TestStores))]
    public async Task The_funnel_and_the_ab_readout_are_the_hand_worked_figures(string kind)
    {
        await using var fixture = await StartAsync(kind, postgres: postgres);

        // L1: started by all six, won by a b d e f; plays to the first win 2 1 1 1 1; win seconds 20 24 28 30 36;
        // stopped there c e f. L2: a b d; won by a b after 1 and 3 plays, in 40 and 50 s; b and d stopped. L3: a alone.
        var funnel = await fixture.GetAsync("api/funnel?" + s_range);
        var levels = funnel.GetProperty("levels");
        Assert.Equal([1.0, 2, 3], Numbers(levels, "level"));
        Assert.Equal([6.0, 3, 1], Numbers(levels, "players"));
        Assert.Equal([5.0, 2, 0], Numbers(levels, "wins"));
        Assert.Equal([5 / 6.0, 2 / 3.0, 0], Numbers(levels, "winRate"));
        Assert.Equal([1.0, 2, double.NaN], Numbers(levels, "medianAttempts"));
        Assert.Equal([28.0, 45, double.NaN], Numbers(levels, "medianWinSeconds"));
        Assert.Equal([3.0, 2, 1], Numbers(levels, "stopped"));
        // Too few stopped anywhere for a level to stand out.
        Assert.All(levels.EnumerateArray(), l => Assert.False(l.GetProperty("stop").GetBoolean()));

        // v1 a c e, v2 b d f. D1: a and e back, c not (2 of 3); b back, d and f not (1 of 3); no install reached D7.
        // Levels won: a 2, c 0, e 1 (mean 1, variance 1); b 2, d 1, f 1 (4/3, variance 1/3). Adverts: a 2, c 0, e 0
        // (2/3, variance 4/3); b 3, d 0, f 0 (1, variance 3). D1 as 0/1 values: both variances 1/3.
        // Differences with 1.96 standard errors: D1 -1/3 ± 1.96 √(1/9 + 1/9); levels 1/3 ± 1.96 √(1/3 + 1/9);
        // adverts 1/3 ± 1.96 √(4/9 + 1). The split 3:3 matches the weights 1:1 exactly: chi-square 0, p 1.
        var tests = (await fixture.GetAsync("api/abtests?" + s_range)).GetProperty("tests");
        var test = Assert.Single(tests.EnumerateArray());
        Assert.Equal("AB_InterAds", test.GetProperty("test").GetString());
        Assert.Equal("""{"chiSquare":0,"pValue":1,"warning":false}""", test.GetProperty("sampleRatio").GetRawText());
        var (first, second) = (test.GetProperty("variants")[0], test.GetProperty("variants")[1]);
        Assert.Equal((V1, 1.0, 3), (first.GetProperty("variant").GetString(), first.GetProperty("weight").GetDouble(), first.GetProperty("installs").GetInt32()));
        Assert.Equal("""{"installs":3,"retained":2,"value":0.6666666666666666}""", first.GetProperty("d1").GetRawText());
        Assert.Equal("""{"installs":0,"retained":0,"value":null}""", first.GetProperty("d7").GetRawText());
        Assert.Equal((1.0, 2 / 3.0), (first.GetProperty("levelsWonPerInstall").GetDouble(), first.GetProperty("adsPerInstall").GetDouble()));
        Assert.Equal(JsonValueKind.Null, first.GetProperty("vsFirst").ValueKind);
        Assert.Equal((V2, 3), (second.GetProperty("variant").GetString(), second.GetProperty("installs").GetInt32()));
        Assert.Equal(1 / 3.0, second.GetProperty("d1").GetProperty("value").GetDouble(), 12);
        Assert.Equal((4 / 3.0, 1.0), (second.GetProperty("levelsWonPerInstall").GetDouble(), second.GetProperty("adsPerInstall").GetDouble()));
        var vs = second.GetProperty("vsFirst");
        void Interval(string name, double difference, double error)
        {
            var d = vs.GetProperty(name);
            Assert.Equal(difference, d.GetProperty("value").GetDouble(), 12);
            Assert.Equal(difference - (1.959963984540054 * error), d.GetProperty("low").GetDouble(), 12);
            Assert.Equal(difference + (1.959963984540054 * error), d.GetProperty("high").GetDouble(), 12);
        }

        Interval("d1", -1 / 3.0, Math.Sqrt(2 / 9.0));
        Interval("levelsWonPerInstall", 1 / 3.0, Math.Sqrt((1 / 3.0) + (1 / 9.0)));
        Interval("adsPerInstall", 1 / 3.0, Math.Sqrt((4 / 9.0) + 1));
        Assert.Equal(JsonValueKind.Null, vs.GetProperty("d7").ValueKind);
    }

    [Fact]
    public async Task A_variant_and_a_range_narrow_every_figure_to_their_installs_and_days()
    {
        await using var fixture = await StartAsync();

        // v1 is a c e: day 0's cohort a c (a back), day 1's e (back); events a 9 + 2, c 3, e 3 + 1 in sessions
        // a1 a2 c1 e1 e2.
        var retention = await fixture.GetAsync($"api/retention?{s_range}&variant={V1}");
        Assert.Equal(2 / 3.0, retention.GetProperty("overall").GetProperty("d1").GetDouble(), 12);
        Assert.Equal([2.0, 1], Numbers(retention.GetProperty("cohorts"), "installs"));
        var overview = await fixture.GetAsync($"api/overview?{s_range}&variant={V1}");
        Assert.Equal("""{"installs":3,"activeInstalls":3,"sessions":5,"events":18}""", overview.GetProperty("totals").GetRawText());
        var tests = await fixture.GetAsync($"api/abtests?{s_range}&variant={V1}");
        Assert.Equal(3, tests.GetProperty("tests")[0].GetProperty("variants")[0].GetProperty("installs").GetInt32());
        Assert.Equal(0, tests.GetProperty("tests")[0].GetProperty("variants")[1].GetProperty("installs").GetInt32());

        // Day 1 alone: e and f came; a b e f were active.
        overview = await fixture.GetAsync($"api/overview?from={Day(1)}&to={Day(1)}");
        Assert.Equal("""{"installs":2,"activeInstalls":4,"sessions":4,"events":9}""", overview.GetProperty("totals").GetRawText());
        var dayZero = await fixture.GetAsync($"api/funnel?from={Day(0)}&to={Day(0)}");
        Assert.Equal(4, Numbers(dayZero.GetProperty("levels"), "players")[0]);

        // Without a range: the 30 days up to the latest event's day (a's day 7).
        overview = await fixture.GetAsync("api/overview");
        Assert.Equal((Day(7 - 29), Day(7)), (overview.GetProperty("from").GetString(), overview.GetProperty("to").GetString()));
        Assert.Equal(6, overview.GetProperty("totals").GetProperty("installs").GetInt32());
    }

    [Theory]
    [MemberData(nameof(Kinds), MemberType = typeof(TestStores))]
    public async Task A_batch_that_commits_after_a_later_one_still_shows(string kind)
    {
        await using var fixture = await StartAsync(kind, postgres: postgres);
        async Task<int> InstallsAsync() => (await fixture.GetAsync("api/overview?" + s_range)).GetProperty("totals").GetProperty("installs").GetInt32();
        Assert.Equal(6, await InstallsAsync());
        var latest = (await fixture.Server.Store!.QueryAsync("SELECT max(rolled_at) FROM installs", new Dictionary<string, object?>(), r => r.GetInt64(0)))[0];

        // g's batch took its time before f's and committed after it: its roll-ups are older than the latest the
        // dashboard has seen, and the latest is the same as before.
        await fixture.Server.Store!.AppendAsync(Batch("g", Event(1, ((Day0 + 2) * 86_400_000L) + 1000)));
        await ExecuteAsync(fixture.Location, $"UPDATE installs SET rolled_at = {latest - 1000} WHERE install = 'g'");

        Assert.Equal(7, await InstallsAsync());
        Assert.Equal(7, await InstallsAsync());
    }

    [Theory]
    [InlineData("from=2026-02-30", "'from' must be a day such as 2026-12-31")]
    [InlineData("to=31.12.2026", "'to' must be a day such as 2026-12-31")]
    [InlineData("from=2026-12-10&to=2026-12-01", "'from' is after 'to'")]
    [InlineData("from=2025-01-01&to=2026-12-31", "the range is over 366 days")]
    [InlineData("variant=AB%20v1", "'variant' must be 1 to 64 letters, digits, '_', '.' and '-'")]
    [InlineData("variant=a'%20OR%201=1--", "'variant' must be 1 to 64 letters, digits, '_', '.' and '-'")]
    [InlineData("from=2026-12-01&from=2026-12-02", "'from', 'to' and 'variant' may each be given once")]
    public async Task A_bad_query_answers_400_with_the_reason_on_every_figure(string query, string reason)
    {
        await using var fixture = await StartAsync();

        foreach (var path in new[] { "api/overview", "api/retention", "api/funnel", "api/ads", "api/abtests", "dashboard/content" })
        {
            using var response = await LocalServer.Http.GetAsync(new Uri(fixture.Server.BaseAddress, path + "?" + query));
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal(reason, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        }
    }

    [Fact]
    public async Task A_level_where_many_more_players_stop_than_elsewhere_is_marked()
    {
        await using var stores = new AsyncStores();
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { Store = stores.Stores.NewLocation(Sqlite) });
        // 40 installs; the furthest level each started: 2 stop at 1, 2 at 2, 20 at 3, 2 at 4 and 14 reach 5.
        // Started: 40, 38, 36, 16, 14; level 5 is the furthest, so neither judged nor a neighbour. Level 3's
        // neighbours 1, 2 and 4 lost 6 of 94: 36 · 6/94 ≈ 2.3 expected, and 20 stopped. Levels 1, 2 and 4 have
        // fewer than 10 stops.
        var furthest = Enumerable.Repeat(1, 2).Concat(Enumerable.Repeat(2, 2)).Concat(Enumerable.Repeat(3, 20)).Concat(Enumerable.Repeat(4, 2)).Concat(Enumerable.Repeat(5, 14)).ToList();
        for (var i = 0; i < furthest.Count; i++)
        {
            var events = Enumerable.Range(1, furthest[i]).Select(level => Event(level, (Day0 * 86_400_000L) + (level * 1000), level: level)).ToArray();
            await server.Store!.AppendAsync(Batch("i" + i, events));
        }

        var response = await LocalServer.Http.GetStringAsync(new Uri(server.BaseAddress, $"api/funnel?from={Day(0)}&to={Day(0)}"));
        var levels = JsonDocument.Parse(response).RootElement.GetProperty("levels");
        Assert.Equal([40.0, 38, 36, 16, 14], Numbers(levels, "players"));
        Assert.Equal([false, false, true, false, false], levels.EnumerateArray().Select(l => l.GetProperty("stop").GetBoolean()));
    }

    [Theory]
    [InlineData(3.841458820694124, 1, 0.05)]
    [InlineData(5.991464547107979, 2, 0.05)]
    [InlineData(10.827566170662733, 1, 0.001)]
    [InlineData(20.0, 4, 0.000499399227387)]
    [InlineData(0.5, 3, 0.918891411654676)]
    [InlineData(0.0, 1, 1.0)]
    public void The_chi_square_tail_matches_the_tables(double x, int degrees, double p) =>
        Assert.Equal(p, Statistics.ChiSquareTail(x, degrees), 9);

    [Fact]
    public void A_split_far_from_its_weights_has_a_small_p_value()
    {
        // 600 and 400 against 1:1: expected 500 each, chi-square 2 · 100² / 500 = 40.
        var (chi, p) = Statistics.SampleRatio([600, 400], [1, 1]);
        Assert.Equal(40, chi, 9);
        Assert.True(p < 1e-9);
        // 750 and 250 against 3:1 is exactly the configured split.
        Assert.Equal((0.0, 1.0), Statistics.SampleRatio([750, 250], [3, 1]));
    }

    private sealed class AsyncStores : IAsyncDisposable
    {
        public TestStores Stores { get; } = new();

        public ValueTask DisposeAsync()
        {
            Stores.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
