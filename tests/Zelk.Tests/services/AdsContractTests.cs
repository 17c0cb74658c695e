using Vexel;

namespace Zelk.Tests.services;

[Collection(nameof(FrameworkStatics))]
public sealed class AdsContractTests : IDisposable
{
    private readonly MainThreadDispatcher _previous = MainThreadDispatcher.Current;

    public AdsContractTests()
    {
        MainThreadDispatcher.Current = new MainThreadDispatcher();
        MainThreadDispatcher.Current.Bind();
    }

    public void Dispose() => MainThreadDispatcher.Current = _previous;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mock_reports_before_it_returns_and_show_always_earns_the_reward(bool isTestLoaded)
    {
        var ads = new AdsMock(isTestLoaded);
        AdsEventArgs? loaded = null;
        AdsEventArgs? shown = null;

        ads.Load(AdsEnum.REWARD, r => loaded = r);
        ads.Show(AdsEnum.REWARD, r => shown = r);

        Assert.Same(isTestLoaded ? AdsEventArgs.DONE : AdsEventArgs.FAIL, loaded);
        Assert.Same(AdsEventArgs.DONE_NO_SKIP, shown);
        Assert.All(Enum.GetValues<AdsEnum>(), kind => Assert.Equal(isTestLoaded, ads.IsLoaded(kind)));
        Assert.All(Enum.GetValues<AdsEnum>(), kind => Assert.Equal("AdsMock", ads.GetInfo(kind)));
        Assert.True(ads.IsAcceptGDPR());
        Assert.Equal(0, ads.GetEcpm(AdsEnum.INTERSTITIAL));
    }

    [Fact]
    public void The_mock_takes_empty_callbacks()
    {
        var ads = new AdsMock(true);

        ads.Load(AdsEnum.INTERSTITIAL, null);
        ads.Show(AdsEnum.INTERSTITIAL, null);
        ads.SetOnClick(AdsEnum.BANNER_BOTTOM, null);
        ads.Hide(AdsEnum.BANNER_BOTTOM);

        Assert.Equal(0, MainThreadDispatcher.Current.PendingCount);
    }

    [Theory]
    [InlineData(160f, 50f)]
    [InlineData(320f, 100f)]
    [InlineData(480f, 150f)]
    public void The_mock_banner_is_fifty_density_independent_pixels(float dpi, float height)
    {
        using var engine = new Engine(new HeadlessPlatform { Dpi = dpi });

        Assert.Equal(height, new AdsMock(false).GetBannerHeight(), 3);
    }

    [Fact]
    public void Only_the_three_argument_result_can_earn_a_reward()
    {
        Assert.True(new AdsEventArgs(true, "ok").isSkip);
        Assert.False(new AdsEventArgs(true, "ok", false).isSkip);

        Assert.Equal((false, "", true), (AdsEventArgs.FAIL.isSuccess, AdsEventArgs.FAIL.message, AdsEventArgs.FAIL.isSkip));
        Assert.Equal((false, "Empty ads ID"), (AdsEventArgs.FAIL_NO_ID.isSuccess, AdsEventArgs.FAIL_NO_ID.message));
        Assert.Equal((false, "Empty ads ID"), (AdsEventArgs.FAIL_NOT_LOADED.isSuccess, AdsEventArgs.FAIL_NOT_LOADED.message));
        Assert.Equal((true, true), (AdsEventArgs.DONE.isSuccess, AdsEventArgs.DONE.isSkip));
        Assert.Equal((true, true), (AdsEventArgs.DONE_SKIP.isSuccess, AdsEventArgs.DONE_SKIP.isSkip));
        Assert.Equal((true, false), (AdsEventArgs.DONE_NO_SKIP.isSuccess, AdsEventArgs.DONE_NO_SKIP.isSkip));
    }

    [Fact]
    public void A_result_from_a_network_thread_reaches_the_callback_on_the_main_thread_at_the_next_pump()
    {
        var state = new AdsStateData();
        var ranOn = new List<int>();
        state.onLoad = _ => ranOn.Add(Environment.CurrentManagedThreadId);
        state.onClick = () => ranOn.Add(Environment.CurrentManagedThreadId);

        var network = new Thread(() =>
        {
            state.onLoad = AdsStateData.SafeInvoke(state.onLoad, AdsEventArgs.DONE);
            state.onClick = AdsStateData.SafeInvoke(state.onClick);
        });
        network.Start();
        network.Join();

        Assert.Null(state.onLoad);
        Assert.Null(state.onClick);
        Assert.Empty(ranOn);
        MainThreadDispatcher.Current.Pump();
        Assert.Equal([Environment.CurrentManagedThreadId, Environment.CurrentManagedThreadId], ranOn);
    }

    [Fact]
    public void Reset_clears_the_flags_and_keeps_the_callbacks()
    {
        Action<AdsEventArgs> onShow = _ => { };
        var state = new AdsStateData { isLoading = true, isLoaded = true, isWaitToShow = true, onShow = onShow };

        state.Reset();

        Assert.False(state.isLoading || state.isLoaded || state.isWaitToShow);
        Assert.Same(onShow, state.onShow);
    }
}
