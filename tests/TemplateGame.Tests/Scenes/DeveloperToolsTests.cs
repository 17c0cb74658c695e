using System.Numerics;
using _ZelkModules;
using Vexel;
using Zelk;

namespace TemplateGame.Tests.Scenes;

[Collection(nameof(SceneCollection))]
public sealed class DeveloperToolsTests
{
    [Fact]
    public void The_scene_publishes_the_menu_with_the_built_in_cheats_and_the_variant_switch()
    {
        using var scene = new HeadlessScene();

        var menu = ModuleController.cheatCode!;
        Assert.NotNull(ModuleController.googleSheetToCsv);
        Assert.True(ModuleController.instance!.Object.SurvivesSceneLoads);
        Assert.Equal(
            ["Show Reporter", "Show FPS", "Toggle Debug Log", "Time Scale", "Applovin Verbose Log: 0",
                "RESET Player Data!!!!!", "RESET Player Data but same AB test", "Toggle NoAds", "AB_InterAds", "Services"],
            menu.CheatCodeParams.Select(p => p.buttonText));
        Assert.Contains(Pool.Get<Game>().timeDelayFullAds, new[] { 30f, 60f });
        Assert.False(menu.Object.GetComponentInChildren<ShowFPS>(includeInactive: true)!.Object.ActiveSelf);
    }

    [Fact]
    public void While_the_menu_or_the_log_viewer_shows_a_tap_on_the_game_does_not_reach_it()
    {
        using var scene = new HeadlessScene();
        var win = scene.PixelsOf(scene.WinButton).Center;
        var menu = ModuleController.cheatCode!;
        Tap(scene, new Vector2(530f, 10f), 3);
        Assert.Equal(CheatCode.ShowCheatCodeState.ShowCheatCode, menu.showCheatCodeState);

        Assert.Null(Vexel.UI.EventRouter.Current);
        scene.Tap(win);
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
        menu.SetCheatCodeState(CheatCode.ShowCheatCodeState.Hide);
        scene.Engine.GetSystem<LogViewer>()!.Show();
        scene.Tap(win);
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);

        scene.Engine.GetSystem<LogViewer>()!.Hide();
        scene.Tap(win);
        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);
    }

    [Fact]
    public void Frames_with_the_menu_open_over_the_game_allocate_nothing()
    {
        using var scene = new HeadlessScene();
        // The app-events SDK's start comes back from its worker thread once; steady state begins after it.
        var setUp = Controllers.Get<ServicesController>()!.SetUpFacebook!;
        Assert.True(SpinWait.SpinUntil(() => { scene.Step(); return setUp.GetState() != SdkState.Initializing; }, TimeSpan.FromSeconds(10)));
        Tap(scene, new Vector2(530f, 10f), 3);
        Assert.Equal(CheatCode.ShowCheatCodeState.ShowCheatCode, ModuleController.cheatCode!.showCheatCodeState);
        scene.Platform.PointerPosition = new Vector2(270f, 400f);
        scene.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(300);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Contains(scene.Platform.LastFrame, c => c.Text == "Game/timeDelayFullAds");
    }

    private static void Tap(HeadlessScene scene, Vector2 point, int times)
    {
        for (var i = 0; i < times; i++)
        {
            scene.Platform.Click(point);
            scene.Step(2);
        }
    }
}
