using Vexel;

namespace Zelk.Tests.services;

[Collection(nameof(FrameworkStatics))]
public sealed class AdsOrchestrationTests
{
    private static readonly Dictionary<string, AdsEventArgs> s_results = new()
    {
        ["DONE_NO_SKIP"] = AdsEventArgs.DONE_NO_SKIP,
        ["DONE_SKIP"] = AdsEventArgs.DONE_SKIP,
        ["FAIL"] = AdsEventArgs.FAIL,
    };

    [Fact]
    public void The_stand_alone_service_of_a_device_reports_an_interstitial_shown_at_once_though_none_is_loaded()
    {
        using var scene = new HubScene(editor: false, config: new ServicesConfig { IsTestNoAnalytic = true });
        scene.Step();
        var backEnd = RecordingBackEnd.ReplaceBackEnds(scene.Hub);
        var calls = new List<string>();

        scene.Hub.ShowFullAds(() => calls.Add("close"), () => calls.Add("canShow"), () => calls.Add("cantShow"));

        Assert.IsType<AdsMock>(scene.Hub.Ads());
        Assert.Equal(["canShow", "close"], calls);
        Assert.Equal(["show_full_ad"], backEnd.Names);
        Assert.False(scene.Hub.IsCanShowFullAds());
        Assert.False(scene.Hub.IsCanShowFullAdsWithTime(0f));
    }

    [Fact]
    public void An_interstitial_pushes_before_it_stamps_the_time_and_a_rewarded_advert_stamps_before_it_pushes()
    {
        using var scene = new AdsScene();
        var stamps = new List<(string Name, float Stamp)>();
        scene.BackEnd.OnPush = name => stamps.Add((name, scene.Hub.lastFullAdsTime));
        Assert.Equal(-1f, scene.Hub.lastFullAdsTime);

        scene.StepTo(100);
        scene.Hub.ShowFullAds(null, null, null);
        var afterInterstitial = scene.Hub.lastFullAdsTime;
        scene.StepTo(110);
        scene.Ads.Loaded.Add(AdsEnum.REWARD);
        scene.Hub.ShowRewardAds(null, null, isResetInterCD: true);

        Assert.Equal(("show_full_ad", -1f), stamps[0]);
        Assert.Equal(100f, afterInterstitial, 3);
        Assert.Equal("show_reward_ad", stamps[1].Name);
        Assert.Equal(110f, stamps[1].Stamp, 3);
        Assert.Equal(["Show INTERSTITIAL", "Show REWARD"], scene.Ads.Shows);
    }

    /// <summary>What each advert operation does with one switch on: the callbacks called, and whether an advert was asked for.</summary>
    [Theory]
    [InlineData("config", "close", false, "close", true)]
    [InlineData("player", "close", false, "Show REWARD,close", false)]
    [InlineData("reward", "Show INTERSTITIAL,canShow,close", true, "close", true)]
    [InlineData("none", "Show INTERSTITIAL,canShow,close", true, "Show REWARD,close", true)]
    public void The_no_ads_switches_keep_their_own_adverts_away(string switchOn, string interstitial, bool withTimeAsks, string reward, bool bannerShown)
    {
        var config = new ServicesConfig { IsTestNoAnalytic = true, IsNoAds = switchOn == "config" };
        using var scene = new AdsScene(config: config);
        scene.Hub.m_ServiceData.isNoAds = switchOn == "player";
        scene.Hub.m_ServiceData.isNoAdsReward = switchOn == "reward";
        scene.Ads.Loaded.UnionWith([AdsEnum.INTERSTITIAL, AdsEnum.REWARD]);
        var calls = new List<string>();
        string Take()
        {
            var taken = string.Join(",", scene.Ads.Calls.Concat(calls));
            scene.Ads.Calls.Clear();
            calls.Clear();
            return taken;
        }

        scene.Hub.ShowFullAds(() => calls.Add("close"), () => calls.Add("canShow"), () => calls.Add("cantShow"));
        Assert.Equal(interstitial, Take());
        Assert.Equal(withTimeAsks, scene.Hub.ShowFullAdsWithTime(0f, () => calls.Add("close"), null));
        Assert.EndsWith("close", Take(), StringComparison.Ordinal);
        scene.Hub.ShowRewardAds(() => calls.Add("close"), () => calls.Add("skip"), isResetInterCD: false);
        Assert.Equal(reward, Take());
        scene.Hub.SetActiveBanner(AdsEnum.BANNER_TOP, true);
        Assert.Equal(bannerShown ? "Show BANNER_BOTTOM" : string.Empty, Take());

        var rewardShown = reward.StartsWith("Show", StringComparison.Ordinal);
        Assert.Equal(rewardShown, scene.BackEnd.Names.Contains("show_reward_ad"));
        Assert.Equal(rewardShown, scene.Scope.LogSink.Messages.Contains("Show reward ads"));
    }

    [Fact]
    public void The_editor_shows_no_interstitial_and_grants_every_reward()
    {
        using var scene = new AdsScene(editor: true);
        var calls = new List<string>();

        scene.Hub.ShowFullAds(() => calls.Add("close"), () => calls.Add("canShow"), () => calls.Add("cantShow"));
        Assert.True(scene.Hub.ShowFullAdsWithTime(0f, () => calls.Add("close"), () => calls.Add("canShow")));
        scene.Hub.ShowRewardAds(() => calls.Add("close"), () => calls.Add("skip"), isResetInterCD: true);

        Assert.Equal(["close", "close", "close"], calls);
        Assert.Empty(scene.BackEnd.Pushed);
        Assert.Equal(-1f, scene.Hub.lastFullAdsTime);
        Assert.IsType<AdsMock>(scene.Hub.Ads());
        scene.Hub.m_IsRewardLoaded = true;
        Assert.True(scene.Hub.IsRewardLoaded());
    }

    [Theory]
    [InlineData(true, "DONE_NO_SKIP", false, false, "close", "Show REWARD", "show_reward_ad")]
    [InlineData(true, "DONE_SKIP", false, false, "skip", "Show REWARD", "show_reward_ad")]
    [InlineData(true, "FAIL", false, false, "skip", "Show REWARD", "")]
    [InlineData(false, "DONE_NO_SKIP", true, false, "close", "Show INTERSTITIAL", "show_full_ad")]
    [InlineData(false, "FAIL", true, false, "skip", "Show INTERSTITIAL", "")]
    [InlineData(false, "DONE_NO_SKIP", false, false, "skip", "", "")]
    [InlineData(false, "DONE_NO_SKIP", true, true, "skip", "", "")]
    public void A_rewarded_advert_ends_in_exactly_one_callback_whatever_happens(
        bool rewardLoaded, string result, bool fallback, bool noInterstitials, string callback, string shown, string pushed)
    {
        using var scene = new AdsScene();
        scene.Ads.ShowResult = s_results[result];
        if (rewardLoaded)
        {
            scene.Ads.Loaded.Add(AdsEnum.REWARD);
        }

        scene.Hub.m_ServiceData.isInterFallbackForReward = fallback;
        scene.Hub.m_ServiceData.isNoAds = noInterstitials;
        var calls = new List<string>();

        scene.Hub.ShowRewardAds(() => calls.Add("close"), () => calls.Add("skip"), isResetInterCD: true);

        Assert.Equal([callback], calls);
        Assert.Equal(shown, string.Join(",", scene.Ads.Shows));
        Assert.Equal(pushed, string.Join(",", scene.BackEnd.Names));
        // Every watched advert, skipped or not, restarts the interstitial timer.
        Assert.Equal(pushed.Length > 0, scene.Hub.lastFullAdsTime >= 0f);
        Assert.Equal(rewardLoaded, scene.Hub.IsRewardLoaded());
    }

    [Theory]
    [InlineData("show_full_ad", "inter_50", ServicesController.FULL_ADS_MILESTONE)]
    [InlineData("show_reward_ad", "reward_15", ServicesController.REWARD_ADS_MILESTONE)]
    public void The_milestone_advert_of_the_install_pushes_its_event_once_after_the_advert_event(string shown, string milestone, int count)
    {
        using var scene = new AdsScene();
        scene.Ads.Loaded.Add(AdsEnum.REWARD);
        // Earlier runs of the install have shown all but two before the milestone.
        scene.Hub.DataNormal().SetInt(EventCountModule.COUNT_PREFIX + shown, count - 2);

        for (var i = 0; i < 3; i++)
        {
            if (shown == "show_full_ad")
            {
                scene.Hub.ShowFullAds(null, null, null);
            }
            else
            {
                scene.Hub.ShowRewardAds(null, null, isResetInterCD: false);
            }
        }

        Assert.Equal([shown, shown, milestone, shown], scene.BackEnd.Names);
        Assert.Equal(count + 1, scene.Hub.DataNormal().GetInt(EventCountModule.COUNT_PREFIX + shown, 0));
    }

    [Fact]
    public void Switching_no_ads_saves_the_record_and_hides_or_shows_the_banner()
    {
        using var scene = new AdsScene();
        var saves = scene.Scope.Store.SaveCount;

        scene.Hub.ActiveNoAds(true);

        Assert.True(scene.Scope.Store.SaveCount > saves);
        Assert.True(scene.Hub.DataSecure().GetObject<ServiceData?>(ServicesController.SERVICE_DATA_KEY, null)!.isNoAds);
        scene.Hub.ActiveNoAds(false);
        Assert.Equal(["Hide BANNER_BOTTOM", "Show BANNER_BOTTOM"], scene.Ads.Calls);
        Assert.False(scene.Hub.m_ServiceData.isNoAds);
    }

    [Fact]
    public void A_device_run_installs_the_games_network_and_counts_banner_clicks()
    {
        using var scene = new AdsScene();

        Assert.Same(scene.Ads, scene.Hub.Ads());
        Assert.Equal(["SetOnClick BANNER_BOTTOM"], scene.StartCalls);
        scene.Ads.Clicked!();
        Assert.Equal(["click_banner_ads"], scene.BackEnd.Names);
    }

    [Theory]
    [InlineData(50f, 0, 100f)]
    [InlineData(50f, 30, 160f)]
    public void The_banner_height_in_canvas_units_holds_the_banner_and_the_bottom_inset(float bannerPixels, int inset, float expected)
    {
        using var scene = new AdsScene();
        scene.Ads.BannerHeight = bannerPixels;
        scene.Scope.Platform.SafeAreaOverride = new Rect(0f, 0f, 540f, 960f - inset);

        // The 540 x 960 screen shows the 1080 x 1920 reference at half size.
        Assert.Equal(expected, scene.Hub.GetBannerHeight(Pool.Get<UIGroup>().canvasScaler!), 3);
        Assert.Contains("m_Ads.GetBannerHeight() : " + bannerPixels, scene.Scope.LogSink.Messages);
    }

    [Fact]
    public void Advert_calls_before_the_services_start_end_in_the_callers_callbacks()
    {
        using var scene = new HubScene(editor: false);
        var calls = new List<string>();

        scene.Hub.ShowFullAds(() => calls.Add("close"), () => calls.Add("canShow"), () => calls.Add("cantShow"));
        scene.Hub.ShowRewardAds(() => calls.Add("close"), () => calls.Add("skip"), isResetInterCD: false);
        scene.Hub.SetActiveBanner(AdsEnum.BANNER_BOTTOM, true);

        Assert.Equal(["cantShow", "close", "skip"], calls);
        Assert.False(scene.Hub.IsCanShowFullAds() || scene.Hub.IsRewardLoaded());
    }
}
