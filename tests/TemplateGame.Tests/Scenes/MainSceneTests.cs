using Vexel;
using Vexel.UI;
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
        Assert.NotNull(Controllers.Get<AdsController>());
        Assert.NotNull(Pool.Get<UIGroup>().bottomAds);
        Assert.Equal("Press the button", scene.HudLabel.Text);
        Assert.Equal(60, App.TargetFrameRate);
        Assert.Equal(60, scene.Platform.TargetFrameRate);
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

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(800, 800)]
    [InlineData(360, 960)]
    [InlineData(1280, 400)]
    public void The_title_and_the_button_stay_on_screen_at_any_window_shape(int width, int height)
    {
        using var scene = new HeadlessScene();
        scene.Platform.Width = width;
        scene.Platform.Height = height;
        scene.Step();

        var title = SceneObject.FindAll<Label>().Single(l => l.Object.Name == "Title").Object;
        foreach (var obj in new[] { title, scene.WinButton, scene.HudLabel.Object })
        {
            AssertOnScreen(scene.PixelsOf(obj), width, height, obj.Name);
        }

        var drawnTitle = scene.Platform.LastFrame.Single(c => c.Kind == DrawKind.Text && c.Text == "Zelk");
        AssertOnScreen(drawnTitle.Rect, width, height, "drawn title");
    }

    [Fact]
    public void The_title_fades_in_in_real_time_while_the_game_is_paused()
    {
        using var scene = new HeadlessScene();
        Clock.TimeScale = 0f;
        float TitleAlpha() => scene.Platform.LastFrame.Single(c => c.Kind == DrawKind.Text && c.Text == "Zelk").Color.A;

        var early = TitleAlpha();
        scene.Step((int)(MainScene.TitleFadeSeconds * 60f / 2f));
        var halfway = TitleAlpha();
        scene.Step((int)(MainScene.TitleFadeSeconds * 60f / 2f) + 1);

        Assert.InRange(early, 0.01f, 0.25f);
        Assert.InRange(halfway, early + 0.1f, 0.95f);
        Assert.Equal(1f, TitleAlpha(), 3);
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

    private static void AssertOnScreen(Rect rect, int width, int height, string what)
    {
        // Half a pixel of slack for rounding.
        var inside = rect.X >= -0.5f && rect.Y >= -0.5f && rect.XMax <= width + 0.5f && rect.YMax <= height + 0.5f;
        Assert.True(inside, $"{what} at {rect} is not inside the {width} x {height} screen");
    }

    [Fact]
    public void The_first_launch_shows_the_consent_panel_and_accept_starts_the_game_with_the_flag_stored()
    {
        using var scene = new HeadlessScene(consented: false);
        var accept = scene.PixelsOf(scene.AcceptButton);

        // The backdrop takes the taps that would reach the game.
        scene.Tap(new System.Numerics.Vector2(20f, 20f));
        Assert.False(EventController.Instance!.IsRunning);
        Assert.Equal(string.Empty, scene.HudLabel.Text);
        Assert.Contains(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Accept");

        scene.Tap(scene.PixelsOf(scene.PolicyButton).Center);
        Assert.Equal([ConsentController.PrivacyPolicyUrl], scene.Platform.OpenedUrls);
        Assert.StartsWith("http://127.0.0.1:5080/", ConsentController.PrivacyPolicyUrl, StringComparison.Ordinal);

        scene.Tap(accept.Center);
        Assert.True(EventController.Instance!.IsRunning);
        scene.Step();
        Assert.Equal("Press the button", scene.HudLabel.Text);
        Assert.Equal(1, scene.Store.GetInt(ConsentMock.IS_ACCEPT_CONSENT, 0));
        Assert.DoesNotContain(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Accept");

        scene.Tap(scene.PixelsOf(scene.WinButton).Center);
        Assert.Equal("Wins: 1", scene.HudLabel.Text);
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
