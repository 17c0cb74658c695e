using System.Text.Json;
using Sdks.AppEvents;
using TemplateGame.Tests.Window;
using Zelk.Server;

namespace TemplateGame.Tests;

/// <summary>A headless play-through with the studio's server running on 127.0.0.1 lands every event in its database.</summary>
public sealed class AnalyticsPlayThroughTests : IDisposable
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(90);
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Every_event_of_a_play_through_reaches_the_store_in_order_with_its_parameters_and_properties()
    {
        await using var server = await ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null, Store = "sqlite:" + _folder.File("analytics.db") });
        var data = _folder.File("data");
        _folder.Write("data/settings.json", $$"""{"endpoints.analyticsHost": "{{server.BaseAddress.ToString().TrimEnd('/')}}"}""");

        using (var game = GameProcess.Start(display: null, "--headless", "--data-dir", data, "--autoplay", "accept,win,next,lose,retry,win"))
        {
            Assert.True(game.WaitForOutput("Autoplay done", s_limit), game.Describe());
            game.Signal(Posix.SIGTERM);
            Assert.True(game.WaitForExit(s_limit) == 0, game.Describe());
            Assert.DoesNotContain("Analytics", game.Output);
        }

        // The stand-in's own log of what the game sent it.
        var logged = File.ReadAllLines(Path.Combine(data, AppEventsSdk.EventsFileName)).Select(line => JsonDocument.Parse(line).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Contains("game_over", logged);
        var stored = await server.Store!.QueryAsync(
            "SELECT seq, name, params, props FROM events ORDER BY seq",
            new Dictionary<string, object?>(),
            r => (Seq: r.GetInt64(0), Name: r.GetString(1), Params: r.GetString(2), Props: r.GetString(3)));

        Assert.Equal(logged, stored.Select(e => e.Name));
        Assert.Equal(Enumerable.Range(1, stored.Count).Select(i => (long)i), stored.Select(e => e.Seq));
        var gameOver = stored.First(e => e.Name == "game_over");
        Assert.Contains("\"isWin\":true", gameOver.Params, StringComparison.Ordinal);
        Assert.Contains("\"count\":1", gameOver.Params, StringComparison.Ordinal);
        Assert.Contains("\"AB_Version\":\"AB_InterAds_v", gameOver.Props, StringComparison.Ordinal);
        Assert.Matches("\"Level\":\"[0-9]+\"", stored[^1].Props);
        Assert.Single(await server.Store.QueryAsync("SELECT install FROM installs", new Dictionary<string, object?>(), r => r.GetString(0)));
    }

}
