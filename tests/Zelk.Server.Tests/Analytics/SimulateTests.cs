using System.Globalization;
using Zelk.Server.Analytics.Simulate;
using Zelk.Server.Analytics.Store;

namespace Zelk.Server.Tests.Analytics;

public sealed class SimulateTests : IDisposable
{
    private const long MsPerDay = 86_400_000;
    private readonly TestStores _stores = new();

    public void Dispose() => _stores.Dispose();

    [Fact]
    public void The_model_is_deterministic_by_seed_and_its_figures_follow_its_options()
    {
        var options = new SimulationOptions { Players = 3000, Days = 20 };
        var players = Enumerable.Range(0, options.Players).Select(i => new PlayerModel(options, i)).ToList();
        var played = players.Select(p => p.Play()).ToList();

        static string Text(SimulatedEvent e) =>
            $"{e.Seq} {e.TimeMs} {e.Session} {e.Name} {e.Value} {string.Join(',', e.Params)} {string.Join(',', e.Props)}";
        Assert.Equal(played[7].Select(Text), new PlayerModel(options, 7).Play().Select(Text));
        Assert.NotEqual(played[7].Select(e => e.TimeMs), new PlayerModel(options with { Seed = 2 }, 7).Play().Select(e => e.TimeMs));
        Assert.All(played, events => Assert.Equal(Enumerable.Range(1, events.Count).Select(i => (long)i), events.Select(e => e.Seq)));

        // Back the next day: D1 times the variant's effect, within four standard errors.
        var eligible = played.Where(e => (e[0].TimeMs / MsPerDay) + 1 < (new DateTimeOffset(2026, 12, 1, 0, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds() / MsPerDay) + 20).ToList();
        var back = eligible.Count(e => e.Any(x => x.TimeMs / MsPerDay == (e[0].TimeMs / MsPerDay) + 1));
        var expected = 0.4 * ((1.0 + 1.1) / 2);
        Assert.InRange(back / (double)eligible.Count, expected - (4 * Math.Sqrt(expected * (1 - expected) / eligible.Count)), expected + (4 * Math.Sqrt(expected * (1 - expected) / eligible.Count)));

        // The hard level is won about as often as its option says; its neighbours far more often.
        double WinRate(int level)
        {
            var ends = played.SelectMany(e => e).Where(e => e.Name == "game_over" && (int)e.Params["level"] == level).ToList();
            return ends.Count(e => (bool)e.Params["isWin"]) / (double)ends.Count;
        }

        Assert.InRange(WinRate(8), 0.25, 0.35);
        Assert.InRange(WinRate(7), 0.72, 0.82);
        Assert.InRange(players.Count(p => p.Variant == 0) / (double)players.Count, 0.45, 0.55);
        var first = played[0];
        Assert.Equal("fb_mobile_activate_app", first[0].Name);
        Assert.Equal(("AB_InterAds", players[0].Variant == 0 ? "AB_InterAds_v1" : "AB_InterAds_v2"), (first[1].Name, (string)first[1].Params["version"]));
        Assert.Equal(1, first.First(e => e.Name == "play_level").Params["count"]);
        Assert.Equal(first[1].Params["version"], first.First(e => e.Name == "play_level").Props["AB_Version"]);
    }

    [Fact]
    public async Task A_run_lands_every_event_and_a_second_run_with_the_same_seed_only_duplicates()
    {
        await using var server = await ZelkServer.StartAsync(LocalServer.Quiet with { Store = _stores.NewLocation(TestStores.Sqlite) });
        var output = new StringWriter();
        string[] args = ["simulate", "--players", "20", "--days", "5", "--seed", "9", "--to", server.BaseAddress.ToString()];

        Assert.Equal(ServerCommand.ExitOk, await ServerCommand.RunAsync(args, output, TextWriter.Null, CancellationToken.None));
        Assert.Equal(ServerCommand.ExitOk, await ServerCommand.RunAsync(args, output, TextWriter.Null, CancellationToken.None));

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var events = await TestStores.CountAsync(server.Store!, "events");
        Assert.Matches($"^Simulated 20 installs over 5 days from 2026-12-01: {events} events in [0-9]+ batches, {events} accepted, 0 duplicates$", lines[0]);
        Assert.EndsWith($", 0 accepted, {events} duplicates", lines[1], StringComparison.Ordinal);
        Assert.Equal(20, await TestStores.CountAsync(server.Store!, "installs"));
    }

    [Fact]
    public async Task A_run_into_a_store_stores_what_a_run_through_the_collector_stores()
    {
        var posted = _stores.NewLocation(TestStores.Sqlite);
        var appended = _stores.NewLocation(TestStores.Sqlite);
        string[] model = ["simulate", "--players", "30", "--days", "6", "--seed", "4"];
        await using (var server = await ZelkServer.StartAsync(LocalServer.Quiet with { Store = posted }))
        {
            Assert.Equal(ServerCommand.ExitOk, await ServerCommand.RunAsync([.. model, "--to", server.BaseAddress.ToString()], TextWriter.Null, TextWriter.Null, CancellationToken.None));
        }

        var output = new StringWriter();
        Assert.Equal(ServerCommand.ExitOk, await ServerCommand.RunAsync([.. model, "--store", appended, "--parallel", "3"], output, TextWriter.Null, CancellationToken.None));

        await using var viaServer = await StoreLocation.OpenAsync(posted);
        await using var direct = await StoreLocation.OpenAsync(appended);
        var events = await TestStores.CountAsync(direct, "events");
        Assert.StartsWith($"Simulated 30 installs over 6 days from 2026-12-01: {events} events in ", output.ToString(), StringComparison.Ordinal);
        Assert.InRange(events, 30 * 10, long.MaxValue);
        foreach (var table in new[] { "events", "installs", "install_days", "sessions", "install_variants", "install_levels", "interstitial_gaps" })
        {
            Assert.Equal(await DumpAsync(viaServer, table), await DumpAsync(direct, table));
        }
    }

    [Theory]
    [InlineData("--store mysql:db", "--store takes sqlite:FILE or postgres:CONNECTION")]
    [InlineData("--store postgres:Password=secret;Nonsense", "--store postgres: the connection string does not parse")]
    [InlineData("--store sqlite:a.db --to http://127.0.0.1:1", "--to and --store are two places to send to; give one")]
    [InlineData("--players 0", "--players '0' is out of range or malformed")]
    [InlineData("--d1 0.1 --d7 0.2", "--d7 is above --d1")]
    [InlineData("--weights 1,1,1", "--weights and --retention-effects take 2 values")]
    [InlineData("--colour red", "unknown option '--colour'")]
    public async Task Bad_options_exit_with_two_and_say_why(string args, string reason)
    {
        var error = new StringWriter();

        var code = await ServerCommand.RunAsync(["simulate", .. args.Split(' ')], TextWriter.Null, error, CancellationToken.None);

        Assert.Equal(ServerCommand.ExitBadOptions, code);
        Assert.StartsWith("Zelk.Server simulate: " + reason, error.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("secret", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>Every row of <paramref name="table"/> as text, in key order, without the time a batch was rolled up at.</summary>
    private static async Task<IReadOnlyList<string>> DumpAsync(IAnalyticsStore store, string table)
    {
        var rows = await store.QueryAsync(
            "SELECT * FROM " + table + " ORDER BY 1, 2",
            new Dictionary<string, object?>(),
            r => string.Join('|', Enumerable.Range(0, r.FieldCount).Where(i => r.GetName(i) != "rolled_at").Select(i => Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture))));
        Assert.NotEmpty(rows);
        return rows;
    }
}
