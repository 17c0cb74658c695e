using System.Text.Json;
using Zelk.Server.Analytics.Simulate;

namespace Zelk.Server.Tests.Analytics.Dashboard;

/// <summary>The figures over simulated players, whose model fixes what they should be within sampling error.</summary>
public sealed class DashboardSimulationTests : IDisposable
{
    private readonly TestStores _stores = new();

    public void Dispose() => _stores.Dispose();

    private static async Task<JsonElement> GetAsync(RunningServer server, string path) =>
        JsonDocument.Parse(await LocalServer.Http.GetStringAsync(new Uri(server.BaseAddress, path))).RootElement.Clone();

    private static void WithinFourErrors(double expected, double share, long count) =>
        Assert.InRange(share, expected - (4 * Math.Sqrt(expected * (1 - expected) / count)), expected + (4 * Math.Sqrt(expected * (1 - expected) / count)));

    [Fact]
    public async Task The_figures_of_a_simulation_follow_its_model()
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { Store = _stores.NewLocation(TestStores.Sqlite) });
        var options = new SimulationOptions { Players = 1200, Days = 20, Start = new DateOnly(2026, 10, 1), To = server.BaseAddress };
        await SimulateCommand.SendAsync(options);

        // Installs of the first 12 days have their first week inside the simulation.
        var range = "from=2026-10-01&to=2026-10-12";
        var tests = (await GetAsync(server, "api/abtests?" + range)).GetProperty("tests");
        var test = Assert.Single(tests.EnumerateArray());
        var (v1, v2) = (test.GetProperty("variants")[0], test.GetProperty("variants")[1]);
        // D1 is 0.4 times each variant's effect (1 and 1.1), D7 0.15 times it.
        foreach (var (variant, effect) in new[] { (v1, 1.0), (v2, 1.1) })
        {
            var d1 = variant.GetProperty("d1");
            WithinFourErrors(0.4 * effect, d1.GetProperty("value").GetDouble(), d1.GetProperty("installs").GetInt64());
            var d7 = variant.GetProperty("d7");
            WithinFourErrors(0.15 * effect, d7.GetProperty("value").GetDouble(), d7.GetProperty("installs").GetInt64());
        }

        var difference = v2.GetProperty("vsFirst").GetProperty("d1");
        Assert.InRange(0.04, difference.GetProperty("low").GetDouble(), difference.GetProperty("high").GetDouble());
        Assert.False(test.GetProperty("sampleRatio").GetProperty("warning").GetBoolean());
        var overall = (await GetAsync(server, "api/retention?" + range)).GetProperty("overall").GetProperty("d1").GetDouble();
        Assert.InRange(overall, 0.4 * 1.05 - 0.03, 0.4 * 1.05 + 0.03);

        // The hard level 8 (won 30% of the time against about 76% for its neighbours) holds players longest, so
        // more of them end there; the levels before it do not stand out. A win takes 25 to 64 seconds, evenly, so its
        // median is near 44.5.
        var levels = (await GetAsync(server, "api/funnel?" + range)).GetProperty("levels").EnumerateArray().ToDictionary(l => l.GetProperty("level").GetInt32());
        Assert.Equal([8], Enumerable.Range(1, 10).Where(l => levels[l].GetProperty("stop").GetBoolean()));
        Assert.InRange(levels[1].GetProperty("medianWinSeconds").GetDouble(), 42, 47);
        Assert.True(levels[8].GetProperty("medianAttempts").GetDouble() > levels[7].GetProperty("medianAttempts").GetDouble());

        // The model shows an interstitial only once its variant's interval has passed: no gap is shorter.
        var intervals = (await GetAsync(server, "api/ads?from=2026-10-01&to=2026-10-20")).GetProperty("intervals");
        Assert.Equal([("AB_InterAds_v1", 30), ("AB_InterAds_v2", 60)], intervals.EnumerateArray().Select(i => (i.GetProperty("variant").GetString(), i.GetProperty("intervalSeconds").GetInt32())));
        Assert.All(intervals.EnumerateArray(), i =>
        {
            Assert.True(i.GetProperty("gaps").GetInt64() > 1000);
            Assert.Equal(0, i.GetProperty("shorterThanInterval").GetInt64());
            Assert.True(i.GetProperty("p10Seconds").GetDouble() >= i.GetProperty("intervalSeconds").GetInt32());
        });
    }

    [Fact]
    public async Task A_split_off_the_configured_weights_is_warned_about()
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { Store = _stores.NewLocation(TestStores.Sqlite) });
        // The game's configuration says 1:1; these installs were assigned 3:1.
        await SimulateCommand.SendAsync(new SimulationOptions { Players = 400, Days = 3, Weights = [3, 1], To = server.BaseAddress });

        var test = (await GetAsync(server, "api/abtests?from=2026-12-01&to=2026-12-03")).GetProperty("tests")[0];

        var ratio = test.GetProperty("sampleRatio");
        Assert.True(ratio.GetProperty("warning").GetBoolean());
        Assert.True(ratio.GetProperty("pValue").GetDouble() < 0.001);
    }
}
