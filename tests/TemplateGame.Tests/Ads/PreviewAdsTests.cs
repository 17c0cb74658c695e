using TemplateGame.Tests.Scenes;
using Vexel;
using Zelk;

namespace TemplateGame.Tests.Ads;

[Collection(nameof(SceneCollection))]
public sealed class PreviewAdsTests : IDisposable
{
    private static readonly TimeSpan s_waitLimit = TimeSpan.FromSeconds(10);

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Theory]
    [InlineData("preview", false, typeof(PreviewAds), false)]
    [InlineData("PREVIEW", false, typeof(PreviewAds), false)]
    [InlineData("mock", false, typeof(AdsMock), false)]
    [InlineData("", false, typeof(AdsMock), false)]
    [InlineData("appodeal", false, typeof(AdsMock), true)]
    [InlineData("preview", true, typeof(AdsMock), false)]
    public void The_setting_picks_the_network_of_a_device_run_and_the_editor_keeps_the_stand_alone_one(string setting, bool editor, Type expected, bool warned)
    {
        using var scene = Start(setting, editor);

        Assert.IsType(expected, Hub.Ads());
        Assert.Equal(warned, scene.LogSink.Messages.Any(m => m.StartsWith(AdsLayer.NETWORK_SETTING + " names neither", StringComparison.Ordinal)));
        Assert.Equal(setting.Equals("preview", StringComparison.OrdinalIgnoreCase), SceneObject.FindFirst<PreviewAdsView>() is not null);
    }

    [Fact]
    public void Once_ready_the_network_shows_its_banner_along_the_bottom_over_the_sized_banner_area()
    {
        using var scene = Start("preview");
        var view = SceneObject.FindFirst<PreviewAdsView>()!;

        StepUntil(scene, () => view.IsBannerShown);

        Assert.Contains("Preview ads: ready", scene.LogSink.Messages);
        // 50 dp at the headless screen's 96 dpi is 30 pixels, across the whole width.
        AssertPixels(new Rect(0f, 930f, 540f, 30f), scene.PixelsOf(view.Banner));
        // 30 pixels are 60 canvas units, held to the smallest banner area.
        AssertPixels(new Rect(0f, 910f, 540f, 50f), scene.PixelsOf(Pool.Get<UIGroup>().bottomAds!.Object));
    }

    [Fact]
    public void The_end_of_level_interstitial_closes_only_after_the_countdown_and_then_the_next_level_starts()
    {
        using var scene = Start("preview");
        var view = SceneObject.FindFirst<PreviewAdsView>()!;
        StepUntil(scene, () => Hub.Ads()!.IsLoaded(AdsEnum.INTERSTITIAL));
        EventController.RaiseEvent(EventList.GamePlay.LEVEL_WIN, default);

        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS, default);
        scene.Step();
        Assert.True(view.IsCardOpen);
        Assert.Equal(("Interstitial advert", "Close in 3"), (view.Title, view.CloseCaption));
        Assert.False(Hub.Ads()!.IsLoaded(AdsEnum.INTERSTITIAL));

        // Too early: the button takes no tap, and the card keeps the game from being played.
        var close = scene.PixelsOf(view.CloseButton.Object).Center;
        scene.Tap(close);
        Assert.True(view.IsCardOpen);
        scene.Engine.Step(2.5f);
        Assert.Equal("Close in 1", view.CloseCaption);
        scene.Engine.Step(0.6f);
        Assert.Equal("Close", view.CloseCaption);
        Assert.Equal(GameState.Win, Pool.Get<Game>().gameState);

        scene.Tap(close);
        Assert.False(view.IsCardOpen);
        StepUntil(scene, () => Pool.Get<Game>().gameState == GameState.Playing);
        Assert.Equal(1, Hub.DataNormal().GetInt(EventCountModule.COUNT_PREFIX + "show_full_ad", 0));
        Assert.Equal(
            ["Preview ads: INTERSTITIAL open", "Preview ads: INTERSTITIAL closable", "Preview ads: INTERSTITIAL closed"],
            scene.LogSink.Messages.Where(m => m.StartsWith("Preview ads: INTERSTITIAL", StringComparison.Ordinal)));
    }

    [Fact]
    public void Outcomes_come_from_the_network_thread_and_run_on_the_main_thread_a_frame_later()
    {
        // A network of its own, in a scene whose hub uses the stand-alone service, so no loading loop feeds it.
        using var scene = Start("mock");
        using var network = new PreviewAds(PreviewAdsView.Build());
        var mainThread = Environment.CurrentManagedThreadId;
        Assert.NotEqual(mainThread, network.WorkerThreadId);
        var results = new List<(string Kind, bool Success, string Message, int Thread)>();
        void Record(string kind, AdsEventArgs e) => results.Add((kind, e.isSuccess, e.message, Environment.CurrentManagedThreadId));

        network.Load(AdsEnum.REWARD, e => Record("load reward", e));
        network.Show(AdsEnum.INTERSTITIAL, e => Record("show interstitial", e));
        network.Show(AdsEnum.BANNER_TOP, e => Record("show top banner", e));
        // Queued by the network's thread; nothing runs before the hub pumps the dispatcher.
        Assert.True(SpinWait.SpinUntil(() => MainThreadDispatcher.Current.PendingCount >= 4, s_waitLimit));
        Assert.Empty(results);
        scene.Step();

        Assert.Equal(
            [("load reward", true, string.Empty, mainThread), ("show interstitial", false, "Empty ads ID", mainThread), ("show top banner", false, "Empty ads ID", mainThread)],
            results);
        Assert.True(network.IsLoaded(AdsEnum.REWARD));
        Assert.Equal(string.Empty, network.GetInfo(AdsEnum.BANNER_TOP));
        Assert.Contains("Preview ads: ready", scene.LogSink.Messages);
    }

    [Theory]
    [InlineData(AdsEnum.INTERSTITIAL)]
    [InlineData(AdsEnum.REWARD)]
    [InlineData(AdsEnum.BANNER_BOTTOM)]
    public void Every_callback_given_to_a_load_is_answered_once_also_while_the_kind_is_loading(AdsEnum kind)
    {
        using var scene = Start("mock");
        using var network = new PreviewAds(PreviewAdsView.Build());
        var answers = new List<string>();
        Action<AdsEventArgs> Answer(string caller) => e => answers.Add(caller + (e.isSuccess ? " done" : " failed"));

        network.Load(kind, Answer("game"));
        network.Load(kind, null);
        network.Load(kind, Answer("other"));
        StepUntil(scene, () => network.IsLoaded(kind));
        network.Load(kind, Answer("late"));
        StepUntil(scene, () => answers.Count >= 3);
        scene.Step(3);

        Assert.Equal(["game done", "other done", "late done"], answers);
    }

    [Fact]
    public void Every_callback_given_to_a_show_of_the_banner_before_it_loads_is_answered_once()
    {
        using var scene = Start("mock");
        using var network = new PreviewAds(PreviewAdsView.Build());
        var answers = new List<string>();

        network.Show(AdsEnum.BANNER_BOTTOM, _ => answers.Add("game"));
        network.Show(AdsEnum.BANNER_BOTTOM, _ => answers.Add("other"));
        StepUntil(scene, () => answers.Count >= 2);
        scene.Step(3);

        Assert.Equal(["game", "other"], answers);
    }

    [Fact]
    public void A_watched_rewarded_advert_grants_the_reward_and_a_banner_tap_is_counted()
    {
        using var scene = Start("preview");
        var view = SceneObject.FindFirst<PreviewAdsView>()!;
        StepUntil(scene, () => view.IsBannerShown && Hub.IsRewardLoaded());
        var outcome = string.Empty;

        Hub.ShowRewardAds(() => outcome = "reward", () => outcome = "skipped", isResetInterCD: false);
        scene.Step();
        Assert.Equal("Rewarded advert", view.Title);
        scene.Engine.Step(3.1f);
        scene.Tap(scene.PixelsOf(view.CloseButton.Object).Center);
        StepUntil(scene, () => outcome.Length > 0);
        Assert.Equal("reward", outcome);

        scene.Tap(scene.PixelsOf(view.Banner).Center);
        StepUntil(scene, () => Hub.DataNormal().GetInt(EventCountModule.COUNT_PREFIX + "click_banner_ads", 0) == 1);
    }

    [Fact]
    public void No_ads_hides_the_banner_and_a_new_scene_ends_the_old_networks_thread()
    {
        using var scene = Start("preview");
        var view = SceneObject.FindFirst<PreviewAdsView>()!;
        StepUntil(scene, () => view.IsBannerShown);
        var network = Assert.IsType<PreviewAds>(Hub.Ads());

        Hub.ActiveNoAds(true);
        Assert.False(view.IsBannerShown);

        scene.Engine.Scenes.LoadScene(MainScene.BUILD_INDEX);
        scene.Step(2);
        Assert.NotSame(network, Hub.Ads());
        network.Load(AdsEnum.INTERSTITIAL, _ => Assert.Fail("a disposed network reported"));
        scene.Step(2);
        Assert.Equal(0, MainThreadDispatcher.Current.PendingCount);
    }

    private static void AssertPixels(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    private static ServicesController Hub => Controllers.Get<ServicesController>()!;

    private HeadlessScene Start(string network, bool editor = false) =>
        new(editor, beforeLoad: () => Settings.FilePath = _folder.Write("settings.json", "{\"" + AdsLayer.NETWORK_SETTING + "\": \"" + network + "\"}"));

    /// <summary>Steps frame by frame, each once the network's thread has handed something over, until <paramref name="done"/>.</summary>
    private static void StepUntil(HeadlessScene scene, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + s_waitLimit;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the network never got there");
            SpinWait.SpinUntil(() => MainThreadDispatcher.Current.PendingCount > 0, TimeSpan.FromMilliseconds(50));
            scene.Step();
        }
    }
}
