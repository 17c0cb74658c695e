/*
 * Checks how ABTestController turns the assigned A/B variant into the delay between full-screen
 * ads and into a cheat menu entry. ABScene builds the hub with the given test configs, seeds
 * stored variants, adds the cheat tools and the controller, and then steps one frame. The tests
 * read the outcome from the pooled Game, the tools menu, the preferences and the events the hub
 * received.
 */
using _ZelkModules;
using Vexel;
using Zelk.Tests.services;
using Zelk.Tests.tools;

namespace Zelk.Tests.modules;

[Collection(nameof(FrameworkStatics))]
public sealed class ABTestControllerTests
{
    [Fact]
    public void Without_tests_no_cheat_is_registered_and_the_delay_stays()
    {
        using var game = new ABScene([]);

        Assert.Equal(0f, Pool.Get<Game>().timeDelayFullAds);
        Assert.Equal(5, game.Tools.Menu.CheatCodeParams.Count);
    }

    [Theory]
    [InlineData(0, 30f)]
    [InlineData(1, 60f)]
    [InlineData(2, 60f)]
    public void The_last_tests_variant_sets_the_delay_between_interstitials(int stored, float delay)
    {
        // Two tests are configured, but the delay and the cheat entry come from the last one. Its
        // stored index 0 gives 30 seconds, while 1 and 2 both give 60.
        using var game = new ABScene([HubScene.Test("AB_First"), Test3("AB_Last")], () => Prefs.SetInt("AB_Last", stored));

        Assert.Equal(delay, Pool.Get<Game>().timeDelayFullAds);
        var entry = game.Tools.Menu.GetCheatCodeParam("AB_Last")!;
        Assert.Equal(stored, entry.dropdownParam!.value);
        Assert.Equal(["AB_Last_v1", "AB_Last_v2", "AB_Last_v3"], entry.dropdownParam.options);
        Assert.Null(game.Tools.Menu.GetCheatCodeParam("AB_First"));
    }

    [Fact]
    public void Picking_the_first_variant_sets_30_seconds_stores_it_and_raises_reset_config_once()
    {
        using var game = new ABScene([HubScene.Test("AB_Inter")], () => Prefs.SetInt("AB_Inter", 1));
        Assert.Equal(60f, Pool.Get<Game>().timeDelayFullAds);
        game.Tools.OpenMenu();

        // Stored index 1 makes v2 the current variant, so only the click on v1 changes the choice,
        // and both clicks together must leave a single RESET_CONFIG.
        game.Tools.ClickText("AB_Inter_v2");
        game.Tools.ClickText("AB_Inter_v1");

        Assert.Equal(30f, Pool.Get<Game>().timeDelayFullAds);
        // The default of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Prefs.GetInt("AB_Inter", -1));
        Assert.Single(game.Hub.Late.Received, r => r.Event == EventList.GamePlay.RESET_CONFIG);
        Assert.Contains("AB_Inter_v1", game.Tools.Texts);
    }

    private static ABTestConfig Test3(string key)
    {
        // Names and weights are replaced together, because a test whose two arrays differ in
        // length is invalid.
        var test = HubScene.Test(key);
        test.ListEventsAB = [key + "_v1", key + "_v2", key + "_v3"];
        test.ListRandomRatio = [1, 1, 1];
        return test;
    }

    private sealed class ABScene : IDisposable
    {
        public ABScene(ABTestConfig[] tests, Action? before = null)
        {
            // The order matters: stored variants are written once the hub scene exists and before
            // the controller is added, so that it finds them when Hub.Step runs.
            Hub = new HubScene(config: new ServicesConfig { abTestConfigs = tests });
            before?.Invoke();
            Tools = new ToolsScene(Hub.Scope);
            new SceneObject("ABTestController", Hub.Bus.Node).AddComponent<ABTestController>();
            Hub.Step();
        }

        public HubScene Hub { get; }

        public ToolsScene Tools { get; }

        public void Dispose() => Hub.Dispose();
    }
}
