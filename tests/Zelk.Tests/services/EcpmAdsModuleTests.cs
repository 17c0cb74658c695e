using Vexel;

namespace Zelk.Tests.services;

[Collection(nameof(FrameworkStatics))]
public sealed class EcpmAdsModuleTests : IDisposable
{
    private const AdsEnum Kind = AdsEnum.INTERSTITIAL;

    private readonly EngineScope _scope = new();
    private readonly Component _runner;

    public EcpmAdsModuleTests()
    {
        _runner = new SceneObject("Runner").AddComponent<Runner>();
        MainThreadDispatcher.Current.Bind();
        _scope.Step();
    }

    public void Dispose() => _scope.Dispose();

    private sealed class Runner : Component;

    private EcpmAdsModule Module(FakeAds defaultAds, params FakeAds[] options)
    {
        var module = new EcpmAdsModule(_runner, defaultAds, [.. options]);
        module.SetUseEcpm(Kind, true);
        return module;
    }

    private string[] Lines() => [.. _scope.LogSink.Messages];

    /// <summary>Steps whole seconds of real time at 0.1 seconds a frame.</summary>
    private void RunSeconds(float seconds) => _scope.Step((int)Math.Round(seconds * 10), 0.1f);

    [Fact]
    public void Loading_asks_one_option_at_a_time_two_and_a_half_seconds_apart_then_ends()
    {
        var options = new[] { new FakeAds("a", 3), new FakeAds("b", 2), new FakeAds("c", 1) };
        var module = Module(new FakeAds("default", 0.5), options);
        var answers = new List<bool>();

        module.Load(Kind, e => answers.Add(e.isSuccess));

        Assert.Equal([1, 0, 0], options.Select(o => o.Calls.Count));
        RunSeconds(2.4f);
        Assert.Equal([1, 0, 0], options.Select(o => o.Calls.Count));
        RunSeconds(0.2f);
        Assert.Equal([1, 1, 0], options.Select(o => o.Calls.Count));
        RunSeconds(2.5f);
        Assert.Equal([1, 1, 1], options.Select(o => o.Calls.Count));
        Assert.Empty(answers);
        RunSeconds(10f);
        Assert.Equal([1, 1, 1], options.Select(o => o.Calls.Count));

        Assert.Equal(["INTERSTITIAL Load ads ecpm:3", "INTERSTITIAL Load ads ecpm:2", "INTERSTITIAL Load ads ecpm:1"], Lines());
        Assert.Equal([false], answers);
    }

    [Fact]
    public void Every_load_callback_is_answered_once_when_the_walk_of_its_kind_ends_or_gives_way()
    {
        var module = Module(new FakeAds("default", 0.5), new FakeAds("a", 3), new FakeAds("b", 2) { LoadSucceeds = true });
        module.SetUseEcpm(AdsEnum.REWARD, true);
        var answers = new List<string>();
        Action<AdsEventArgs> Answer(string caller) => e => answers.Add(caller + (e.isSuccess ? " done" : " failed"));

        // The hub's loading loop asks again with no callback while the game waits for its own.
        module.Load(AdsEnum.REWARD, Answer("reward"));
        module.Load(Kind, Answer("game"));
        Assert.Equal(["reward failed"], answers);
        RunSeconds(1f);
        module.Load(Kind, null);
        module.Load(Kind, Answer("other"));
        RunSeconds(2.6f);
        Assert.Single(answers);

        RunSeconds(2.5f);
        Assert.Equal(["reward failed", "game done", "other done"], answers);
        RunSeconds(10f);
        Assert.Equal(3, answers.Count);
    }

    [Fact]
    public void Options_not_configured_for_the_kind_are_skipped_without_a_wait()
    {
        var unconfigured = new FakeAds("a", 3, info: string.Empty);
        var configured = new FakeAds("b", 2);
        var module = Module(new FakeAds("default", 0.5), unconfigured, configured);

        module.Load(Kind, null);

        Assert.Empty(unconfigured.Calls);
        Assert.Equal(["Load INTERSTITIAL"], configured.Calls);
    }

    [Theory]
    [InlineData(2.0, 1.5, true)]
    [InlineData(1.5, 1.5, false)]
    [InlineData(1.0, 1.5, false)]
    public void A_loaded_default_stops_the_walk_only_when_its_ecpm_is_strictly_better(double defaultEcpm, double optionEcpm, bool stops)
    {
        var option = new FakeAds("a", optionEcpm);
        var module = Module(new FakeAds("default", defaultEcpm) { Loaded = true }, option);

        module.Load(Kind, null);

        Assert.Equal(stops ? [] : ["Load INTERSTITIAL"], option.Calls);
        Assert.Equal(
            stops ? "INTERSTITIAL Already Loaded default ads better ecpm: " + defaultEcpm.ToString(System.Globalization.CultureInfo.InvariantCulture) : "INTERSTITIAL Load ads ecpm:" + optionEcpm.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Assert.Single(Lines()));
    }

    [Fact]
    public void The_walk_ends_once_the_option_asked_or_an_earlier_one_has_loaded()
    {
        var first = new FakeAds("a", 3);
        var second = new FakeAds("b", 2) { LoadSucceeds = true };
        var third = new FakeAds("c", 1);
        var module = Module(new FakeAds("default", 0.5), first, second, third);

        module.Load(Kind, null);
        RunSeconds(2.5f);
        Assert.Equal(["Load INTERSTITIAL"], second.Calls);
        RunSeconds(2.5f);

        Assert.Empty(third.Calls);
        Assert.Equal("INTERSTITIAL Already Loaded ads ecpm: 2", Lines()[^1]);

        // A late load of the best option: the next walk stops at once on it, before asking anyone.
        first.Loaded = true;
        module.Load(Kind, null);
        Assert.Equal("INTERSTITIAL Already Loaded ads ecpm: 3", Lines()[^1]);
        Assert.Single(first.Calls);
    }

    [Fact]
    public void A_new_load_stops_the_running_walk_and_starts_again_from_the_best_option()
    {
        var first = new FakeAds("a", 3);
        var second = new FakeAds("b", 2);
        var module = Module(new FakeAds("default", 0.5), first, second);

        module.Load(Kind, null);
        RunSeconds(1f);
        module.Load(Kind, null);
        RunSeconds(2f);

        Assert.Equal(2, first.Calls.Count);
        Assert.Empty(second.Calls);
        RunSeconds(1f);
        Assert.Single(second.Calls);
    }

    [Fact]
    public void Outside_ecpm_mode_everything_goes_to_the_default_service()
    {
        var defaultAds = new FakeAds("default", 1);
        var option = new FakeAds("a", 5) { Loaded = true };
        var module = new EcpmAdsModule(_runner, defaultAds, [option]);
        AdsEventArgs? reported = null;

        module.Load(Kind, null);
        module.Show(Kind, e => reported = e);
        module.Hide(Kind);
        module.SetOnClick(Kind, null);

        Assert.Equal(["Load INTERSTITIAL", "Show INTERSTITIAL", "Hide INTERSTITIAL", "SetOnClick INTERSTITIAL"], defaultAds.Calls);
        Assert.Empty(option.Calls);
        Assert.False(module.IsLoaded(Kind));
        Assert.Equal(1, module.GetEcpm(Kind));
        Assert.Equal("configured", module.GetInfo(Kind));
        Assert.Equal(50f, module.GetBannerHeight());
        Assert.Null(reported);

        module.SetUseEcpm(Kind, true);
        module.SetUseEcpm(Kind, false);
        module.Show(Kind, null);
        Assert.Equal("Show INTERSTITIAL", defaultAds.Calls[^1]);
    }

    public static TheoryData<double, bool, double[], bool[], string> ShowCases => new()
    {
        // Default ecpm, default loaded, option ecpms, options loaded: the service that shows.
        { 1, true, [3, 3], [true, true], "a" },
        { 1, true, [0.5, 3], [true, false], "default" },
        { 1, false, [0.5, 0.7], [false, true], "b" },
        { 1, false, [0.5, 3], [true, true], "b" },
        { 1, false, [3, 2], [false, false], "default" },
        { 4, true, [3, 2], [true, true], "default" },
    };

    [Theory]
    [MemberData(nameof(ShowCases))]
    public void Showing_picks_the_loaded_service_with_the_best_ecpm(double defaultEcpm, bool defaultLoaded, double[] ecpms, bool[] loaded, string shown)
    {
        var defaultAds = new FakeAds("default", defaultEcpm) { Loaded = defaultLoaded };
        var options = ecpms.Select((e, i) => new FakeAds(((char)('a' + i)).ToString(), e) { Loaded = loaded[i] }).ToArray();
        var module = Module(defaultAds, options);

        module.Show(Kind, null);

        var showed = options.Append(defaultAds).Where(o => o.Calls.Contains("Show INTERSTITIAL")).Select(o => o.ToString());
        Assert.Equal(shown, Assert.Single(showed));
        Assert.StartsWith("INTERSTITIAL Show Best Ecpm: ", Assert.Single(Lines()), StringComparison.Ordinal);
    }

    [Fact]
    public void In_ecpm_mode_hide_and_click_reach_every_option_then_the_default_and_any_loaded_option_counts()
    {
        var defaultAds = new FakeAds("default", 1);
        var options = new[] { new FakeAds("a", 3), new FakeAds("b", 2) };
        var module = Module(defaultAds, options);
        Action click = () => { };

        module.Hide(Kind);
        module.SetOnClick(Kind, click);

        Assert.All(options.Append(defaultAds), o => Assert.Equal(["Hide INTERSTITIAL", "SetOnClick INTERSTITIAL"], o.Calls));
        Assert.All(options.Append(defaultAds), o => Assert.Same(click, o.Clicked));

        Assert.False(module.IsLoaded(Kind));
        options[1].Loaded = true;
        Assert.True(module.IsLoaded(Kind));
        Assert.False(module.IsLoaded(AdsEnum.REWARD));
    }

    [Fact]
    public void The_waterfall_sorts_the_options_in_place_best_first_unless_one_is_authored()
    {
        EcpmAdConfig Option(double ecpm) => new() { Ecpm = ecpm };
        EcpmAdConfig[] ecpmAds = [Option(1), Option(3), Option(2)];

        var config = new ServicesConfig { EcpmAds = ecpmAds };

        var waterfall = config.GetEcpmAdsWaterfall();

        Assert.Same(ecpmAds, waterfall);
        Assert.Same(ecpmAds, config.EcpmAdsWaterfall);
        Assert.Equal([3.0, 2.0, 1.0], ecpmAds.Select(o => o.Ecpm));

        EcpmAdConfig[] authored = [Option(1), Option(5)];
        config.EcpmAdsWaterfall = authored;
        Assert.Same(authored, config.GetEcpmAdsWaterfall());
        Assert.Equal([1.0, 5.0], authored.Select(o => o.Ecpm));
        Assert.Empty(EcpmAdsModule.GetEcpmAdsWaterfall(null, []));
    }
}
