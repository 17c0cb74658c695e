using Vexel;
using Zelk;

namespace TemplateGame.Tests.Scenes;

[Collection(nameof(SceneCollection))]
public sealed class MainSceneTests
{
    [Fact]
    public void The_scene_starts_with_the_bus_running_its_controllers_in_order()
    {
        using var scene = new HeadlessScene();

        Assert.True(EventController.Instance!.IsRunning);
        Assert.NotNull(Controllers.Get<DataController>());
        Assert.True(Controllers.Get<ServicesController>()!.isInitAwake);
        Assert.NotNull(Controllers.Get<GameController>());
        Assert.NotNull(Controllers.Get<WinCounterController>());
        Assert.NotNull(Controllers.Get<HudController>());
        Assert.Equal("Press the button", scene.HudLabel.Text);
        Assert.Equal(60, App.TargetFrameRate);
    }

    [Fact]
    public void The_scene_wires_the_configuration_assets_and_starts_the_first_level()
    {
        using var scene = new HeadlessScene();
        var config = Controllers.Get<ServicesController>()!.config!;

        Assert.Same(Resources.Load<ServicesConfig>(MainScene.SERVICES_CONFIG), config);
        Assert.Equal("AB_InterAds", Assert.Single(config.abTestConfigs).KeyName);
        Assert.False(string.IsNullOrEmpty(config.kochavaConfig.androidID) || string.IsNullOrEmpty(config.kochavaConfig.iosID));
        Assert.Same(Resources.Load<GameConfig>(MainScene.GAME_CONFIG), Pool.Get<GameConfig>());
        Assert.True(Controllers.Get<ServicesController>()!.ABTest()!.HasValue("AB_InterAds"));
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
        Assert.Contains(scene.LogSink.Messages, m => m.StartsWith("AnalyticMockEvent play_level: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Autoplay_accepts_the_consent_through_the_pointer_then_plays_levels_every_half_second()
    {
        using var scene = new HeadlessScene(consented: false, beforeLoad: () =>
        {
            Assert.True(AutoplayStep.TryParseList("accept,win,wait:2,next,lose,retry", out var steps, out _));
            var autoplay = new SceneObject("Autoplay");
            autoplay.MarkSurviveSceneLoads();
            autoplay.AddComponent<Autoplay>().Steps = steps;
        });
        Assert.False(EventController.Instance!.IsRunning);

        // Steps come every 30 frames of 1/60 s; each check sits a few frames after its step is due.
        scene.Step(35);
        Assert.True(EventController.Instance.IsRunning);
        Assert.True(Prefs.HasKey(ConsentMock.IS_ACCEPT_CONSENT));
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
        scene.Step(30);
        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);
        scene.Step(105);
        Assert.Equal((GameState.Win, 2), (Pool.Get<Game>().gameState, Pool.Get<PlayerSecret>().level));
        scene.Step(20);
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
        scene.Step(70);

        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
        Assert.Equal(2, Pool.Get<PlayerSecret>().level);
        Assert.Equal(
            ["Autoplay: accept", "Autoplay: win", "Autoplay: next", "Autoplay: lose", "Autoplay: retry", "Autoplay done"],
            scene.LogSink.Messages.Where(m => m.StartsWith("Autoplay", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pressing_the_button_raises_the_event_and_the_hud_shows_the_count()
    {
        using var scene = new HeadlessScene();
        var button = scene.PixelsOf(scene.WinButton);

        scene.Tap(button.Center);
        scene.Tap(button.Center);

        Assert.Equal("Wins: 2", scene.HudLabel.Text);
        Assert.Equal(2, Controllers.Get<WinCounterController>()!.Wins);
        Assert.Contains("Label: Wins: 2", scene.LogSink.Messages);
        Assert.Contains(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Wins: 2");
    }

    [Fact]
    public void A_tap_beside_the_button_changes_nothing()
    {
        using var scene = new HeadlessScene();
        var button = scene.PixelsOf(scene.WinButton);

        scene.Tap(new System.Numerics.Vector2(button.X - 10f, button.Y - 10f));

        Assert.Equal("Press the button", scene.HudLabel.Text);
    }

    [Fact]
    public void A_device_run_drops_info_lines_after_start_up()
    {
        using var scene = new HeadlessScene(editor: false);
        scene.Tap(scene.PixelsOf(scene.WinButton).Center);

        Assert.Equal("Wins: 1", scene.HudLabel.Text);
        Assert.Contains("EventController Awake", scene.LogSink.Messages);
        Assert.DoesNotContain("Label: Wins: 1", scene.LogSink.Messages);
    }

    [Fact]
    public void Steady_frames_allocate_nothing_with_the_pointer_resting_on_the_button()
    {
        using var scene = new HeadlessScene(editor: false);
        scene.Platform.PointerPosition = scene.PixelsOf(scene.WinButton).Center;
        scene.Step(120);
        // The app-events SDK's start comes back from its worker thread once; steady state begins after it.
        var setUp = Controllers.Get<ServicesController>()!.SetUpFacebook!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (setUp.GetState() == SdkState.Initializing && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            scene.Step();
        }

        Assert.NotEqual(SdkState.Initializing, setUp.GetState());

        scene.Step(2);

        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
