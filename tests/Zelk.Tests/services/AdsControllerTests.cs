using Vexel;

namespace Zelk.Tests.services;

[Collection(nameof(FrameworkStatics))]
public sealed class AdsControllerTests
{
    [Fact]
    public void The_end_of_level_interstitial_waits_the_configured_delay_and_the_next_level_starts_in_every_branch()
    {
        using var scene = new AdsScene();
        Pool.Get<Game>().timeDelayFullAds = 30f;
        var levels = scene.NewGames;

        void EndLevel(double at)
        {
            scene.StepTo(at);
            EventController.RaiseEvent(EventList.GamePlay.LEVEL_WIN, default);
            EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS, default);
        }

        EndLevel(100);
        EndLevel(125);
        EndLevel(130);

        // The first of the run is never held back; 25 s later is too early, 30 s is enough.
        Assert.Equal(["Show INTERSTITIAL", "Show INTERSTITIAL"], scene.Ads.Shows);
        Assert.Equal(levels + 3, scene.NewGames);
        Assert.Equal(130f, scene.Hub.lastFullAdsTime, 3);
        Assert.Equal(GameState.Playing, Pool.Get<Game>().gameState);
    }

    [Fact]
    public void The_next_level_starts_when_the_advert_closes_on_the_frame_after_a_close_reported_from_another_thread()
    {
        using var scene = new AdsScene();
        scene.Ads.ShowResult = null;
        var levels = scene.NewGames;

        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS, default);
        scene.Step(3);
        Assert.Equal(levels, scene.NewGames);

        var network = new Thread(() => scene.Ads.Close(AdsEventArgs.DONE_NO_SKIP));
        network.Start();
        network.Join();
        Assert.Equal(levels, scene.NewGames);
        scene.Step();
        Assert.Equal(levels + 1, scene.NewGames);

        // A failed show still starts the next level, and does not count as shown.
        scene.Ads.ShowResult = AdsEventArgs.FAIL;
        var stamp = scene.Hub.lastFullAdsTime;
        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS, default);
        Assert.Equal(levels + 2, scene.NewGames);
        Assert.Equal(stamp, scene.Hub.lastFullAdsTime);
        Assert.Single(scene.BackEnd.Names, n => n == "show_full_ad");
    }

    [Fact]
    public void With_no_ads_the_next_level_starts_at_once_without_an_advert()
    {
        using var scene = new AdsScene();
        scene.Hub.m_ServiceData.isNoAds = true;
        var levels = scene.NewGames;

        EventController.RaiseEvent(EventList.GamePlay.END_LEVEL_ADS, default);

        Assert.Equal(levels + 1, scene.NewGames);
        Assert.Empty(scene.Ads.Shows);
    }

    [Fact]
    public void A_ready_network_shows_the_banner_and_keeps_adverts_loading_every_three_real_seconds()
    {
        using var scene = new AdsScene();
        Clock.TimeScale = 0f;
        scene.Ads.Calls.Clear();
        var start = Clock.RealTimeSinceStartup;

        EventController.RaiseEvent(EventList.Service.INIT_AD_DONE, default);
        Assert.Equal(["Load BANNER_BOTTOM", "Show BANNER_BOTTOM", "Load INTERSTITIAL", "Load REWARD"], scene.Ads.Calls);
        scene.StepTo(start + 2.9);
        Assert.Equal(4, scene.Ads.Calls.Count);
        scene.StepTo(start + 3.01);
        Assert.Equal(["Load INTERSTITIAL", "Load REWARD"], scene.Ads.Calls.Skip(4));
    }

    [Fact]
    public void A_player_with_no_ads_gets_no_banner_when_the_network_is_ready()
    {
        using var scene = new AdsScene();
        scene.Hub.m_ServiceData.isNoAds = true;

        EventController.RaiseEvent(EventList.Service.INIT_AD_DONE, default);

        Assert.DoesNotContain("Show BANNER_BOTTOM", scene.Ads.Calls);
        Assert.Contains("Load INTERSTITIAL", scene.Ads.Calls);
    }

    /// <summary>The 540 x 960 screen against a reference height of 1920: two canvas units a pixel.</summary>
    [Theory]
    [InlineData(50f, 0, 100f)]
    [InlineData(120f, 0, 200f)]
    [InlineData(20f, 0, 100f)]
    [InlineData(50f, 30, 160f)]
    public void The_banner_area_holds_the_banner_and_the_bottom_inset_within_100_to_200_units(float bannerPixels, int inset, float expected)
    {
        using var scene = new AdsScene();
        scene.Ads.BannerHeight = bannerPixels;
        scene.Scope.Platform.SafeAreaOverride = new Rect(0f, 0f, 540f, 960f - inset);
        var width = scene.BottomAds.CanvasRect.Width;

        EventController.RaiseEvent(EventList.Service.INIT_AD_DONE, default);

        Assert.Equal(expected, scene.BottomAds.CanvasRect.Height, 3);
        Assert.Equal(width, scene.BottomAds.CanvasRect.Width, 3);
        // Figures for the developer at info level: a device run, which keeps warnings, leaves them out.
        var lines = scene.Scope.LogSink.Entries.SkipWhile(e => e.Message != "UpdateWhiteBannerSize").ToList();
        Assert.Equal(
            ["UpdateWhiteBannerSize", "bannerHeight: " + (bannerPixels + inset), "screen height: 960", "canvasScaler ref height: 1920", "scaleBannerHeight: " + ((bannerPixels + inset) * 2f)],
            lines.Select(e => e.Message));
        Assert.All(lines, e => Assert.Equal(LogLevel.Info, e.Level));
    }

    [Fact]
    public void The_editor_sizes_the_banner_area_at_start_for_a_150_pixel_banner()
    {
        using var scene = new AdsScene(editor: true);

        Assert.Equal(200f, scene.BottomAds.CanvasRect.Height, 3);
        Assert.Contains("scaleBannerHeight: 300", scene.Scope.LogSink.Messages);
    }
}
