using _ZelkModules;
using Vexel;
using Zelk.Tests.services;
using State = _ZelkModules.CheatCode.ShowCheatCodeState;

namespace Zelk.Tests.tools;

[Collection(nameof(FrameworkStatics))]
public sealed class CheatCodeControllerTests
{
    [Fact]
    public void The_built_in_cheats_follow_the_menus_own_entries()
    {
        using var game = new CheatScene();

        Assert.Equal(
            ["RESET Player Data!!!!!", "RESET Player Data but same AB test", "Toggle NoAds"],
            game.Tools.Menu.CheatCodeParams.Skip(5).Select(p => p.buttonText));
        Assert.Same(game.Controller, Controllers.Get<CheatCodeController>());
    }

    [Fact]
    public void Toggle_no_ads_twice_returns_to_the_first_value_with_the_reward_switch_following_and_the_record_saved()
    {
        using var game = new CheatScene();
        var data = Pool.Get<ServiceData>();
        game.Tools.OpenMenu();

        game.Tools.ClickText("Toggle NoAds");
        Assert.True(data.isNoAds);
        Assert.True(data.isNoAdsReward);
        Assert.Contains("NoAds: True", game.Tools.Texts);
        Assert.True(game.Hub.Hub.DataSecure().GetObject(ServicesController.SERVICE_DATA_KEY, new ServiceData()).isNoAds);

        game.Tools.ClickText("NoAds: True");
        Assert.Equal((false, false), (data.isNoAds, data.isNoAdsReward));
        Assert.Contains("NoAds: False", game.Tools.Texts);
    }

    [Fact]
    public void Showing_the_panel_pushes_open_cheat_and_showing_the_menu_pushes_unlock_cheat_every_time()
    {
        using var game = new CheatScene(editor: false);
        var menu = game.Tools.Menu;
        Log.Filter = LogLevel.Info;

        menu.SetCheatCodeState(State.ShowPasswordInput);
        menu.SetCheatCodeState(State.ShowCheatCode);
        menu.SetCheatCodeState(State.Hide);
        menu.SetCheatCodeState(State.ShowCheatCode);

        var events = game.Hub.Messages.Where(m => m.StartsWith("AnalyticMockEvent ", StringComparison.Ordinal) && m.Contains("_cheat", StringComparison.Ordinal))
            .Select(m => m.Split(':')[0]);
        Assert.Equal(["AnalyticMockEvent open_cheat", "AnalyticMockEvent unlock_cheat", "AnalyticMockEvent unlock_cheat"], events);
    }

    [Fact]
    public void Each_opening_registers_the_level_state_again_as_one_set_at_the_end()
    {
        using var game = new CheatScene();
        var menu = game.Tools.Menu;
        game.Tools.OpenMenu();
        menu.AddCheatCodeButton("Later", null);
        game.Tools.ClickText("Close");

        game.Tools.OpenMenu();

        var captions = menu.CheatCodeParams.Select(p => p.buttonText).ToList();
        Assert.Equal(["Later", "Toggle Game Params", "Game/isDebugReset: False", "Game/emptyData", "Game/timeDelayFullAds"], captions.TakeLast(5));
        Assert.Single(captions, c => c == "Game/emptyData");
    }

    [Fact]
    public void Reset_everything_wipes_the_store_and_nothing_is_saved_over_the_wipe_at_quit()
    {
        using var game = new CheatScene();
        Pool.Get<PlayerSecret>().level = 5;
        Assert.NotEmpty(game.Hub.Scope.Store.Values);
        game.Tools.OpenMenu();

        game.Tools.ClickText("RESET Player Data!!!!!");

        Assert.True(game.Hub.Scope.Engine.HasQuit);
        Assert.True(Pool.Get<Game>().isDebugReset);
        Assert.Empty(game.Hub.Scope.Store.Values);
    }

    [Fact]
    public void Reset_with_the_same_ab_test_gives_a_fresh_player_on_the_next_start_and_keeps_the_variant()
    {
        Dictionary<string, object> stored;
        int variant;
        using (var game = new CheatScene())
        {
            variant = Prefs.GetInt("AB_Cheat", -1);
            Assert.NotEqual(-1, variant);
            Pool.Get<PlayerSecret>().level = 5;
            game.Hub.Data.SaveData();
            game.Tools.OpenMenu();

            game.Tools.ClickText("RESET Player Data but same AB test");

            Assert.True(game.Hub.Scope.Engine.HasQuit);
            stored = game.Hub.Scope.Store.Values.ToDictionary();
        }

        using var next = new CheatScene(before: () => Restore(stored));

        Assert.Equal(1, Pool.Get<PlayerSecret>().level);
        Assert.Equal(variant, Prefs.GetInt("AB_Cheat", -1));
        Assert.False(Pool.Get<Game>().isDebugReset);
    }

    [Fact]
    public void Without_a_published_menu_the_controller_says_so_and_registers_nothing()
    {
        using var hub = new HubScene();
        new SceneObject("CheatCodeController", hub.Bus.Node).AddComponent<CheatCodeController>();
        hub.Step();

        Assert.Contains("CheatCodeController: no cheat menu is published, the built-in cheats are not registered", hub.Messages);
    }

    private static void Restore(Dictionary<string, object> values)
    {
        foreach (var (key, value) in values)
        {
            switch (value)
            {
                case int i: Prefs.SetInt(key, i); break;
                case float f: Prefs.SetFloat(key, f); break;
                case string s: Prefs.SetString(key, s); break;
            }
        }
    }

    /// <summary>The hub's scene with the developer tools and the cheat controller on the bus, started.</summary>
    private sealed class CheatScene : IDisposable
    {
        public CheatScene(bool editor = true, Action? before = null)
        {
            var config = new ServicesConfig { IsTestNoAnalytic = true, abTestConfigs = [HubScene.Test("AB_Cheat")] };
            Hub = new HubScene(editor, config);
            before?.Invoke();
            Tools = new ToolsScene(Hub.Scope);
            Controller = new SceneObject("CheatCodeController", Hub.Bus.Node).AddComponent<CheatCodeController>();
            Hub.Step();
        }

        public HubScene Hub { get; }

        public ToolsScene Tools { get; }

        public CheatCodeController Controller { get; }

        public void Dispose() => Hub.Dispose();
    }
}
