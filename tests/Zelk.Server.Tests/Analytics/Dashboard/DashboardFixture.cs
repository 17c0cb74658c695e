using System.Text.Json;
using Zelk.Server.Analytics.Collect;
using static Zelk.Server.Tests.Analytics.TestStores;

namespace Zelk.Server.Tests.Analytics.Dashboard;

/// <summary>
/// Six installs small enough to work their figures out by hand, and a server over them whose clock stands at the start
/// of day <see cref="Day0"/> + 3, so days 0 to 2 have passed. Every time is seconds into a UTC day.
/// <code>
/// a  v1  day 0 session a1: L1 lost (15 s), L1 won (30 s), interstitial, L2 won (40 s), interstitial 45 s later
///        day 1 session a2: L3 lost      day 7 session a3: L3 played
/// b  v2  day 0 session b1: L1 won (20 s), interstitial, L2 lost, lost, won (50 s), interstitial 50 s later, rewarded
///        day 1 session b2: one event
/// c  v1  day 0 session c1: L1 lost
/// d  v2  day 0 session d1: L1 won (36 s), L2 lost; session d2: one event
/// e  v1  day 1 session e1: L1 won (24 s)    day 2 session e2: one event
/// f  v2  day 1 session f1: L1 won (28 s)
/// </code>
/// Events a day: day 0 a 9 + b 12 + c 3 + d 6 = 30; day 1 a 2 + b 1 + e 3 + f 3 = 9; day 2 e 1; day 7 a 1.
/// </summary>
public sealed class DashboardFixture(PostgresFixture? postgres = null) : IAsyncDisposable
{
    public const int Day0 = 20_000;
    public const string V1 = "AB_InterAds_v1";
    public const string V2 = "AB_InterAds_v2";

    private const long MsPerDay = 86_400_000;

    private readonly TestStores _stores = new(postgres);

    private readonly Dictionary<string, long> _seqs = [];

    public RunningServer Server { get; private set; } = null!;

    /// <summary>The server's <c>--store</c>, to change it past the server.</summary>
    public string Location { get; private set; } = null!;

    public static string Day(int offset) => DateOnly.FromDayNumber(new DateOnly(1970, 1, 1).DayNumber + Day0 + offset).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>A server over a new store of <paramref name="kind"/> holding the fixture; a PostgreSQL one needs <paramref name="postgres"/>.</summary>
    public static async Task<DashboardFixture> StartAsync(string kind = Sqlite, ServerOptions? options = null, PostgresFixture? postgres = null)
    {
        var fixture = new DashboardFixture(postgres);
        var server = fixture.Server = await ZelkServer.StartAsync((options ?? LocalServer.Quiet) with
        {
            Store = fixture.Location = fixture._stores.NewLocation(kind),
            Time = new FixedTime(DateTimeOffset.FromUnixTimeMilliseconds((Day0 + 3) * MsPerDay)),
        });
        var store = server.Store!;
        IEnumerable<CollectEvent> Play(int day, string session, int at, params (string, int?, bool?, int?, string?, int)[] steps) => fixture.Play(day, session, at, steps);
        await store.AppendAsync(Batch("a", [.. Play(0, "a1", 1000, Assign(V1), P(1), Lose(1, 15), P(1, 4), Win(1, 30, 30), Ad(5), P(2, 5), Win(2, 40, 40), Ad(0)), .. Play(1, "a2", 100, P(3), Lose(3, 20, 20)), .. Play(7, "a3", 50, P(3))]));
        await store.AppendAsync(Batch("b", [.. Play(0, "b1", 2000, Assign(V2), P(1), Win(1, 20, 20), Ad(4), P(2, 5), Lose(2, 10, 10), P(2, 5), Lose(2, 10, 10), P(2, 5), Win(2, 50, 10), Ad(5), Reward(5)), .. Play(1, "b2", 500, Activate())]));
        await store.AppendAsync(Batch("c", [.. Play(0, "c1", 3000, Assign(V1), P(1), Lose(1, 12))]));
        await store.AppendAsync(Batch("d", [.. Play(0, "d1", 4000, Assign(V2), P(1), Win(1, 36), P(2), Lose(2, 9)), .. Play(0, "d2", 5000, Activate())]));
        await store.AppendAsync(Batch("e", [.. Play(1, "e1", 100, Assign(V1), P(1), Win(1, 24)), .. Play(2, "e2", 100, Activate())]));
        await store.AppendAsync(Batch("f", [.. Play(1, "f1", 200, Assign(V2), P(1), Win(1, 28))]));
        return fixture;
    }

    public async Task<JsonElement> GetAsync(string pathAndQuery)
    {
        using var response = await LocalServer.Http.GetAsync(new Uri(Server.BaseAddress, pathAndQuery));
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, pathAndQuery + " answered " + (int)response.StatusCode + ": " + text);
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        _stores.Dispose();
    }

    // Each step: the event and the seconds after the one before it.
    private static (string Name, int? Level, bool? IsWin, int? Seconds, string? Variant, int After) P(int level, int after = 1) => ("play_level", level, null, null, null, after);

    private static (string, int?, bool?, int?, string?, int) Win(int level, int seconds, int after = 1) => ("game_over", level, true, seconds, null, after);

    private static (string, int?, bool?, int?, string?, int) Lose(int level, int seconds, int after = 1) => ("game_over", level, false, seconds, null, after);

    private static (string, int?, bool?, int?, string?, int) Ad(int after) => ("show_full_ad", null, null, null, null, after);

    private static (string, int?, bool?, int?, string?, int) Reward(int after) => ("show_reward_ad", null, null, null, null, after);

    private static (string, int?, bool?, int?, string?, int) Assign(string variant) => ("AB_InterAds", null, null, null, variant, 0);

    private static (string, int?, bool?, int?, string?, int) Activate() => ("fb_mobile_activate_app", null, null, null, null, 0);

    /// <summary>A session's events from <paramref name="at"/> seconds into day <paramref name="day"/>, numbered on per install.</summary>
    private List<CollectEvent> Play(int day, string session, int at, (string Name, int? Level, bool? IsWin, int? Seconds, string? Variant, int After)[] steps)
    {
        var install = session[..1];
        var time = ((Day0 + day) * MsPerDay) + (at * 1000L);
        var events = new List<CollectEvent>();
        foreach (var step in steps)
        {
            time += step.After * 1000L;
            var seq = _seqs[install] = _seqs.GetValueOrDefault(install) + 1;
            events.Add(Event(seq, time, step.Name, session, step.Level, step.IsWin, step.Seconds, step.Variant));
        }

        return events;
    }

    private sealed class FixedTime(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
