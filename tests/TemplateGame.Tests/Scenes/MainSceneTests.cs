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
        Assert.NotNull(Controllers.Get<UIController>());
        Assert.NotNull(Controllers.Get<HudController>());
        Assert.NotNull(Controllers.Get<AdsController>());
        Assert.NotNull(Pool.Get<UIGroup>().bottomAds);
        Assert.NotNull(Controllers.Get<SampleLevelController>());
        var bus = EventController.Instance.Object.Node;
        var order = Enumerable.Range(0, bus.ChildCount).Select(i => bus.GetChild(i).Object.Name).ToList();
        Assert.True(order.IndexOf("GameController") < order.IndexOf("UIController"), string.Join(", ", order));
        Assert.Same(scene.Find("UI").GetComponent<UIGroup>(), scene.UI);
        Assert.Same(scene.Find("GamePlay").GetComponent<GamePlayGroup>(), Pool.Get<GamePlayGroup>());
        Assert.Equal("Level 1", scene.HudLabel.Text);
        Assert.True(scene.UI.screenInGame!.Object.ActiveSelf);
        Assert.False(scene.UI.screenLevelWin!.Object.ActiveSelf || scene.UI.screenLevelLose!.Object.ActiveSelf);
        Assert.True(scene.Level.IsRunning);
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

        // The daily missions, for a game that creates the module, count towards their targets.
        Assert.Same(Resources.Load<DailyMissionConfig>("config/DailyMissionWinLevels"), Assert.Single(config.dailyMissionConfigs));
        var missions = new DailyMissionModule("DailyMission", "DailyMissionLastDay", 4, Controllers.Get<ServicesController>()!.DataNormal());
        missions.SetConfig(config.dailyMissionConfigs);
        missions.AddValue("win_levels", 3);
        Assert.Equal((true, 50), (missions.IsRewardUnClaim("win_levels"), missions.GetReward("win_levels")));
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
        Assert.Contains(scene.LogSink.Messages, m => m.StartsWith("AnalyticMockEvent play_level: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Autoplay_accepts_the_consent_through_the_pointer_then_plays_levels_every_half_second()
    {
        using var scene = new HeadlessScene(consented: false, beforeLoad: Autoplays("accept,win,wait:2,next,lose,retry"));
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
    public void Autoplay_plays_the_steps_after_repeat_again_and_again_and_the_steps_before_it_once()
    {
        using var scene = new HeadlessScene(beforeLoad: () =>
        {
            Assert.True(AutoplayStep.TryParseList("win,next,repeat,wait:1,lose,retry", out var steps, out _));
            var autoplay = new SceneObject("Autoplay");
            autoplay.MarkSurviveSceneLoads();
            autoplay.AddComponent<Autoplay>().Steps = steps;
        });

        // Presses at frames 30 and 60, then each round 60 frames of wait and a lose, 30 frames and a retry.
        scene.Step(335);

        Assert.Equal((GameState.Playing, 2), (Pool.Get<Game>().gameState, Pool.Get<PlayerSecret>().level));
        Assert.Equal(
            ["Autoplay: win", "Autoplay: next", "Autoplay: lose", "Autoplay: retry", "Autoplay: lose", "Autoplay: retry", "Autoplay: lose", "Autoplay: retry"],
            scene.LogSink.Messages.Where(m => m.StartsWith("Autoplay", StringComparison.Ordinal)));
    }

    [Fact]
    public void Autoplay_presses_nothing_for_a_button_that_is_not_on_screen()
    {
        using var scene = new HeadlessScene(beforeLoad: Autoplays("next,win,win,retry"));

        scene.Step(130);

        Assert.Equal((GameState.Win, 2), (Pool.Get<Game>().gameState, Pool.Get<PlayerSecret>().level));
        Assert.Equal(
            ["Autoplay: next", "Autoplay: no next button on screen", "Autoplay: win", "Autoplay: win", "Autoplay: no win button on screen", "Autoplay: retry", "Autoplay: no retry button on screen", "Autoplay done"],
            scene.LogSink.Messages.Where(m => m.StartsWith("Autoplay", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_last_quit_step_quits_the_game_in_order_once_the_press_before_it_has_landed()
    {
        using var scene = new HeadlessScene(beforeLoad: Autoplays("win,quit"));

        scene.Step(40);
        Assert.Null(scene.Engine.QuitReason);
        scene.Step(30);

        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);
        Assert.Equal("App.Quit", scene.Engine.QuitReason);
        Assert.Equal(
            ["Autoplay: win", "Autoplay: quit", "Autoplay done"],
            scene.LogSink.Messages.Where(m => m.StartsWith("Autoplay", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_quits_the_game_in_order_on_the_consent_screen_and_in_a_level(bool consented)
    {
        using var scene = new HeadlessScene(consented: consented);
        scene.Platform.KeysHeld.Add(Vexel.Key.Enter);
        scene.Step();
        Assert.Null(scene.Engine.QuitReason);

        scene.Platform.KeysHeld.Add(Vexel.Key.Escape);
        scene.Step();

        Assert.Equal("App.Quit", scene.Engine.QuitReason);
    }

    [Fact]
    public void The_buttons_play_the_level_loop_win_then_next_then_lose_then_retry()
    {
        using var scene = new HeadlessScene();
        scene.Step(20);

        scene.Tap(scene.WinButton);
        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);
        Assert.False(scene.Level.IsRunning);
        scene.Step(20);
        Assert.True(scene.UI.screenLevelWin!.Object.ActiveSelf);
        Assert.False(scene.UI.screenInGame!.Object.ActiveSelf);
        Assert.Contains(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Level 1 cleared");

        scene.Tap(scene.NextButton);
        Assert.Equal((GameState.Playing, 2), (Pool.Get<Game>().gameState, Pool.Get<PlayerSecret>().level));
        Assert.Equal("Level 2", scene.HudLabel.Text);
        Assert.False(scene.UI.screenLevelWin.Object.ActiveSelf);
        Assert.True(scene.Level.IsRunning);
        scene.Step(20);

        scene.Tap(scene.LoseButton);
        scene.Step(20);
        Assert.Equal(GameState.Lose, Pool.Get<Game>().gameState);
        Assert.True(scene.UI.screenLevelLose!.Object.ActiveSelf);
        Assert.Contains(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Level failed");

        scene.Tap(scene.RetryButton);
        scene.Step(20);
        scene.Tap(scene.RestartButton);

        Assert.Equal((GameState.Playing, 2), (Pool.Get<Game>().gameState, Pool.Get<PlayerSecret>().level));
        Assert.Equal(4, scene.LogSink.Messages.Count(m => m.StartsWith("AnalyticMockEvent play_level: ", StringComparison.Ordinal)));
        Assert.Equal(2, scene.LogSink.Messages.Count(m => m.StartsWith("AnalyticMockEvent game_over: ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 6)]
    [InlineData(true, 12)]
    [InlineData(true, 30)]
    [InlineData(false, 1)]
    [InlineData(false, 6)]
    [InlineData(false, 12)]
    [InlineData(false, 30)]
    public void Next_or_retry_tapped_while_the_in_game_screen_still_fades_out_leads_to_a_playable_level(bool win, int framesAfter)
    {
        using var scene = new HeadlessScene();
        scene.Step(20);
        var inGame = scene.UI.screenInGame!.Object;

        scene.Tap(win ? scene.WinButton : scene.LoseButton);
        scene.Step(framesAfter);
        scene.Tap(win ? scene.NextButton : scene.RetryButton);
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
        scene.Step(40);

        Assert.True(inGame.ActiveInHierarchy, "the in-game screen stays on");
        Assert.Equal(1f, inGame.GetComponent<CanvasGroup>()!.Alpha);
        Assert.False(scene.UI.screenLevelWin!.Object.ActiveSelf || scene.UI.screenLevelLose!.Object.ActiveSelf);
        scene.Tap(scene.WinButton);
        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);
    }

    [Fact]
    public void Space_reloads_the_scene_and_the_game_plays_on()
    {
        using var scene = new HeadlessScene();
        var firstBus = EventController.Instance;
        scene.Tap(scene.WinButton);

        scene.Platform.KeysHeld.Add(Vexel.Key.Space);
        scene.Step();
        scene.Platform.KeysHeld.Clear();
        scene.Step(25);

        Assert.Contains("Reload Scene", scene.LogSink.Messages);
        Assert.NotSame(firstBus, EventController.Instance);
        Assert.True(EventController.Instance!.IsRunning);
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
        Assert.True(scene.UI.screenInGame!.Object.ActiveSelf);
        scene.Tap(scene.WinButton);
        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    [InlineData(800, 800)]
    [InlineData(360, 960)]
    [InlineData(1280, 400)]
    public void The_title_the_buttons_and_the_banner_area_stay_on_screen_at_any_window_shape(int width, int height)
    {
        using var scene = new HeadlessScene();
        scene.Platform.Width = width;
        scene.Platform.Height = height;
        scene.Step();

        var title = SceneObject.FindAll<Label>().Single(l => l.Object.Name == "Title").Object;
        foreach (var obj in new[] { title, scene.WinButton, scene.LoseButton, scene.RestartButton, scene.HudLabel.Object, scene.Level.Playfield!.Object, scene.UI.bottomAds!.Object })
        {
            AssertOnScreen(scene.PixelsOf(obj), width, height, obj.Name);
        }

        var drawnTitle = scene.Platform.LastFrame.Last(c => c.Kind == DrawKind.Text && c.Text == "Zelk");
        AssertOnScreen(drawnTitle.Rect, width, height, "drawn title");
    }

    [Fact]
    public void Screens_fade_in_and_the_banner_area_sits_at_the_bottom_under_the_buttons()
    {
        using var scene = new HeadlessScene(beforeLoad: null);
        float HudAlpha() => scene.Platform.LastFrame.Single(c => c.Kind == DrawKind.Text && c.Text == "Level 1").Color.A;

        var early = HudAlpha();
        scene.Step((int)(MainScene.SCREEN_FADE_SECONDS * 60f / 2f));
        var halfway = HudAlpha();
        scene.Step((int)(MainScene.SCREEN_FADE_SECONDS * 60f / 2f) + 1);

        Assert.InRange(early, 0.01f, 0.4f);
        Assert.InRange(halfway, early + 0.1f, 0.97f);
        Assert.Equal(1f, HudAlpha(), 3);
        var banner = scene.PixelsOf(scene.UI.bottomAds!.Object);
        Assert.Equal((0f, 960f, 540f), (banner.X, banner.YMax, banner.Width));
        // The advert controller sizes the area for a banner: 100 to 200 canvas units, at half a pixel each.
        Assert.InRange(banner.Height, 50f, 100f);
        Assert.True(scene.PixelsOf(scene.WinButton).YMax < banner.Y);
    }

    [Fact]
    public void A_tap_beside_the_button_changes_nothing()
    {
        using var scene = new HeadlessScene();
        var button = scene.PixelsOf(scene.WinButton);

        scene.Tap(new System.Numerics.Vector2(button.X - 10f, button.Y - 10f));

        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
    }

    [Fact]
    public void A_device_run_drops_info_lines_after_start_up()
    {
        using var scene = new HeadlessScene(editor: false);
        scene.Tap(scene.PixelsOf(scene.WinButton).Center);

        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);
        Assert.Contains("EventController Awake", scene.LogSink.Messages);
        Assert.DoesNotContain("Label: Level 1 cleared", scene.LogSink.Messages);
    }

    /// <summary>Adds the autoplay of <paramref name="script"/> to the scene, as the command line does.</summary>
    private static Action Autoplays(string script) => () =>
    {
        Assert.True(AutoplayStep.TryParseList(script, out var steps, out var error), error);
        var autoplay = new SceneObject("Autoplay");
        autoplay.MarkSurviveSceneLoads();
        autoplay.AddComponent<Autoplay>().Steps = steps;
    };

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
        Assert.Equal("Level 1", scene.HudLabel.Text);
        Assert.Equal(1, scene.Store.GetInt(ConsentMock.IS_ACCEPT_CONSENT, 0));
        Assert.DoesNotContain(scene.Platform.LastFrame, c => c.Kind == DrawKind.Text && c.Text == "Accept");

        scene.Step(20);
        scene.Tap(scene.PixelsOf(scene.WinButton).Center);
        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);
    }

    [Fact]
    public void Steady_frames_allocate_nothing_while_the_level_runs_and_its_feedback_plays_with_the_pointer_resting_on_a_button()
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
        // A hit and a miss, so the measured frames play the pop and the rising texts too; the first round grows the
        // tween pools once.
        for (var round = 1; round <= 2; round++)
        {
            scene.Tap(scene.Level.Target!.Object);
            var field = scene.PixelsOf(scene.Level.Playfield!.Object);
            var target = scene.PixelsOf(scene.Level.Target.Object);
            scene.Tap(new System.Numerics.Vector2(target.Center.X < field.Center.X ? field.XMax - 10f : field.X + 10f, field.Center.Y));
            Assert.Equal(round, scene.Level.Taps);
            scene.Platform.PointerPosition = scene.PixelsOf(scene.WinButton).Center;
            scene.Step(round == 1 ? 60 : 2);
        }

        Assert.True(Vexel.Tweening.Tweens.Count >= 3, "the pop and the rising texts play on");

        var before = GC.GetAllocatedBytesForCurrentThread();
        scene.Step(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
