using Vexel;
using Zelk.Server;
using Zelk.Tests.modules;

namespace Zelk.Tests.services;

[Collection(nameof(FrameworkStatics))]
public sealed class ServicesControllerTests
{
    [Fact]
    public void Start_up_binds_then_sets_up_then_queues_its_events_until_the_first_frame_then_ticks()
    {
        using var scene = new HubScene(config: new ServicesConfig { bundleVersion = 7, abTestConfigs = [HubScene.Test("AB_A")] });
        HubScene.StartSdkFirst();
        var boundEarly = false;
        scene.Early.OnAwake = () =>
        {
            scene.Hub.DataSecure();
            boundEarly = scene.Hub.isInit && ReferenceEquals(Pool.Get<ServiceData>(), scene.Hub.m_ServiceData);
        };

        // 1. Construction.
        Assert.False(scene.Hub.isInit || scene.Hub.isInitAllServices || scene.Hub.isInitAwake);
        Assert.True(scene.Hub.IsNewInstall);
        Assert.Empty(scene.Hub.Analytics);
        Clock.TimeScale = 0f;

        scene.Step();

        // 2. Registered by the bus; a controller that wakes first binds the services.
        Assert.Same(scene.Hub, Controllers.Get<ServicesController>());
        Assert.True(boundEarly);
        // 3. The creation call, in order.
        var awake = scene.IndexOf("trace Early awake");
        var abEvent = scene.IndexOf("AnalyticMockEvent AB_A: ");
        var abProperty = scene.IndexOf("AnalyticMock SetUserProperty: AB_Version; AB_A_v");
        var url = scene.IndexOf("Set server url: ");
        var start = scene.IndexOf("EventController Start");
        Assert.True(awake < abEvent && abEvent < abProperty && abProperty < url && url < start, string.Join("\n", scene.Messages));
        Assert.True(MainThreadDispatcher.Current.IsMainThread);
        Assert.True(scene.Hub.isInitAwake && scene.Hub.isInitAllServices);
        Assert.False(scene.Hub.DataNormal().GetBool(ServicesController.SERVICE_FIRST_TIME, true));
        Assert.IsType<AnalyticEventMock>(Assert.Single(scene.Hub.Analytics));
        // 4. The event the SDK raised during the creation calls reaches every listener at the first frame, from the hub.
        var loaded = scene.IndexOf("trace Early Service.FACEBOOK_LOADED from ServicesController");
        Assert.True(start < loaded);
        Assert.Equal([scene.Hub], scene.Late.SendersOf(EventList.Service.FACEBOOK_LOADED));

        // 5. Afterwards: the time loop and the one-second tick on real time, with the game's time stopped.
        scene.Step(59);
        Assert.Empty(scene.Late.SendersOf(EventList.Service.COUNT_ONE_SEC));
        Assert.Equal([null], scene.Late.SendersOf(EventList.Service.UPDATE_TIME_SERVER));
        scene.Step();
        Assert.Equal([scene.Hub], scene.Late.SendersOf(EventList.Service.COUNT_ONE_SEC));
        scene.Step(60);
        Assert.Equal(2, scene.Late.SendersOf(EventList.Service.COUNT_ONE_SEC).Count());
        Assert.DoesNotContain(EventList.Service.INIT_DONE, scene.Late.Received.Select(r => r.Event));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_the_first_run_is_a_new_install_and_sets_up_tests_meant_for_new_installs(bool firstRun)
    {
        using var scene = new HubScene(config: new ServicesConfig { abTestConfigs = [HubScene.Test("AB_New", onlyNewInstall: true)] });
        if (!firstRun)
        {
            Prefs.SetInt(ServicesController.SERVICE_FIRST_TIME, 0);
        }

        scene.Step();

        Assert.Equal(firstRun, scene.Hub.IsNewInstall);
        Assert.Equal(firstRun, scene.Hub.ABTest()!.HasValue("AB_New"));
        Assert.False(scene.Hub.DataNormal().GetBool(ServicesController.SERVICE_FIRST_TIME, true));
    }

    [Fact]
    public void Accessors_bind_once_and_answer_the_creation_call_services_empty_until_it_runs()
    {
        using var scene = new HubScene();
        var secure = scene.Hub.DataSecure();

        Assert.Null(scene.Hub.Ads());
        Assert.Null(scene.Hub.Score());
        Assert.Null(scene.Hub.ABTest());
        Assert.Null(scene.Hub.Login());
        Assert.Null(scene.Hub.DataRemote());
        var record = scene.Hub.m_ServiceData;

        scene.Step();
        scene.Hub.BehaviourAwake();

        Assert.Same(secure, scene.Hub.DataSecure());
        Assert.Same(record, scene.Hub.m_ServiceData);
        Assert.NotNull(scene.Hub.Ads());
        Assert.NotNull(scene.Hub.Score());
        Assert.Same(scene.Hub.DataNormal(), scene.Hub.DataRemote());
        Assert.Single(scene.Hub.Analytics);
        Assert.Single(scene.Scope.LogSink.Messages, m => m.StartsWith("Set server url: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_hub_starts_behind_the_consent_panel_once_the_player_accepts()
    {
        using var scene = new HubScene();
        var consent = new SceneObject("Consent").AddComponent<ConsentController>();
        consent.btnAccept = SceneObject.CreateUI("Accept").AddComponent<Vexel.UI.Button>();

        scene.Step();
        Assert.False(scene.Hub.isInit);

        consent.btnAccept.Click();
        scene.Step(2);
        Assert.True(scene.Hub.isInit);
    }

    [Fact]
    public void Work_from_another_thread_runs_in_the_next_frame_while_the_bus_waits_for_consent()
    {
        using var scene = new HubScene();
        var consent = new SceneObject("Consent").AddComponent<ConsentController>();
        consent.btnAccept = SceneObject.CreateUI("Accept").AddComponent<Vexel.UI.Button>();
        scene.Step();
        var ranOn = new List<int>();

        FromWorker(() => ranOn.Add(Environment.CurrentManagedThreadId));
        scene.Step();

        Assert.False(scene.Hub.isInit);
        Assert.Equal([Environment.CurrentManagedThreadId], ranOn);
    }

    [Fact]
    public void With_the_hub_pumping_too_each_piece_of_work_runs_once_in_hand_over_order()
    {
        using var scene = new HubScene();
        scene.Step();
        var order = new List<string>();

        FromWorker(() =>
        {
            order.Add("first");
            // Handed over while the hub's pump runs: the engine's pump later in the frame takes it.
            FromWorker(() => order.Add("during the pump"));
        });
        FromWorker(() => order.Add("second"));
        scene.Step();
        Assert.Equal(["first", "second", "during the pump"], order);
        scene.Step(2);

        Assert.Equal(3, order.Count);
    }

    [Fact]
    public void Pausing_and_quitting_save_the_record_and_resuming_does_not()
    {
        using var scene = new HubScene();
        scene.Step();
        var saves = scene.Scope.Store.SaveCount;

        scene.Hub.m_ServiceData.isNoAds = true;
        scene.Scope.Platform.IsFocused = false;
        scene.Step();
        var afterPause = scene.Scope.Store.SaveCount;
        scene.Scope.Platform.IsFocused = true;
        scene.Step();
        var afterResume = scene.Scope.Store.SaveCount;
        scene.Scope.Engine.Quit();
        scene.Step();

        Assert.True(afterPause > saves);
        Assert.Equal(afterPause, afterResume);
        Assert.True(scene.Scope.Store.SaveCount > afterResume);
        Assert.True(scene.Hub.DataSecure().GetObject<ServiceData?>(ServicesController.SERVICE_DATA_KEY, null)!.isNoAds);
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("http://127.0.0.1:9/helper/get_time_utc", true)]
    public void A_stored_server_url_replaces_the_default_endpoint_unless_it_is_empty(string? stored, bool replaces)
    {
        using var scene = new HubScene();
        if (stored is not null)
        {
            scene.Hub.DataSecure().SetString(ServicesController.SERVER_URL_KEY, stored);
        }

        scene.Step();

        Assert.Contains("Set server url: " + (replaces ? stored : TimeServerModule.REQUEST_URL), scene.Messages);
    }

    [Fact]
    public void The_fan_out_sets_count_and_retention_over_the_callers_values_and_custom_parameters_win()
    {
        using var scene = new HubScene(withGame: false);
        scene.Step();
        var backEnd = RecordingBackEnd.ReplaceBackEnds(scene.Hub);
        scene.Hub.m_ServiceData.SetDictEventParam("custom", () => new Dictionary<string, object> { ["count"] = 99, ["extra"] = "x" });
        scene.Hub.m_ServiceData.SetDictEventParam("custom", null);
        scene.Hub.m_ServiceData.SetDictEventParam("nothing", () => null);

        var given = new Dictionary<string, object> { ["count"] = -1, ["Dx"] = -1, ["mine"] = 5 };
        scene.Hub.PushEvent("plain", 2f, given);
        scene.Hub.PushEvent("plain", 1f, null);
        scene.Hub.PushEvent("custom", 1f, null);
        scene.Hub.PushEvent("nothing", 1f, null);

        Assert.Same(given, backEnd.Pushed[0].Param);
        Assert.Equal(new Dictionary<string, object> { ["count"] = 1, ["Dx"] = 1, ["Dy"] = 1, ["mine"] = 5 }, backEnd.Pushed[0].Param);
        Assert.Equal(2f, backEnd.Pushed[0].Value);
        Assert.Equal(new Dictionary<string, object> { ["count"] = 2, ["Dx"] = 1, ["Dy"] = 1 }, backEnd.Pushed[1].Param);
        Assert.Equal(new Dictionary<string, object> { ["count"] = 99, ["Dx"] = 1, ["Dy"] = 1, ["extra"] = "x" }, backEnd.Pushed[2].Param);
        Assert.Equal(["Dx", "Dy", "count"], backEnd.Pushed[3].Param!.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1, scene.Hub.DataNormal().GetInt(EventCountModule.COUNT_PREFIX + "custom", 0));
        // Cached events go out before every new one.
        Assert.Equal(4, backEnd.CachedPushes);
    }

    [Fact]
    public void A_push_before_the_services_are_bound_is_dropped_with_an_error_line()
    {
        using var scene = new HubScene();

        scene.Hub.PushEvent(new TrackingEvent.PlayLevel());

        Assert.Contains(scene.Scope.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message == "Event pushed before the services are bound, dropped: play_level");
        Assert.False(scene.Hub.isInit);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("{\"isNoAds\": \"maybe\"}")]
    [InlineData("{\"timeCheckType\": 7}")]
    public void A_stored_record_that_does_not_decode_starts_a_new_one_with_an_error_line(string stored)
    {
        using var scene = new HubScene();
        new SecurePlayerPrefsUtilModule(new JsonSerializerModule()).SetString(ServicesController.SERVICE_DATA_KEY, stored);

        scene.Step();

        var record = scene.Hub.m_ServiceData;
        Assert.Equal((false, false, false, TimeCheckType.AllOffline), (record.isNoAds, record.isNoAdsReward, record.isInterFallbackForReward, record.timeCheckType));
        Assert.Same(record, Pool.Get<ServiceData>());
        Assert.Contains(scene.Scope.LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>A fresh install checks nothing (AllOffline); a record set to Mix asks the endpoint at start and then every 60 s.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_time_loop_asks_the_endpoint_server_once_an_interval_and_logs_its_answer(bool serverUp)
    {
        await using var server = await ZelkServer.StartAsync(new ServerOptions { Port = 0, Log = TextWriter.Null });
        var url = serverUp ? new Uri(server.BaseAddress, TimeServerModule.REQUEST_PATH).AbsoluteUri : StubServer.Unreachable() + TimeServerModule.REQUEST_PATH;
        using var scene = new HubScene();
        var store = new SecurePlayerPrefsUtilModule(new JsonSerializerModule());
        store.SetString(ServicesController.SERVICE_DATA_KEY, "{\"timeCheckType\": 2}");
        store.SetString(ServicesController.SERVER_URL_KEY, url);

        scene.Scope.StepFor(130, delta: 0.5f);

        var answers = scene.Messages.Count(m => m.StartsWith("TimeServer: ", StringComparison.Ordinal));
        var failures = scene.Messages.Count(m => m.StartsWith("Error get time server: ", StringComparison.Ordinal));
        Assert.Equal(serverUp ? (3, 0) : (0, 3), (answers, failures));
        Assert.Equal(serverUp, scene.Hub.TimeServer().IsHaveTimeNow());
    }

    [Fact]
    public void The_stored_record_never_holds_the_custom_parameter_callbacks()
    {
        using var scene = new HubScene();
        scene.Step();
        scene.Hub.m_ServiceData.timeCheckType = TimeCheckType.Mix;
        scene.Hub.m_ServiceData.SetDictEventParam("e", () => new Dictionary<string, object>());
        scene.Scope.Engine.Quit();
        scene.Step();

        var text = scene.Hub.DataSecure().GetString(ServicesController.SERVICE_DATA_KEY, string.Empty);
        var loaded = scene.Hub.DataSecure().GetObject<ServiceData?>(ServicesController.SERVICE_DATA_KEY, null)!;

        Assert.Equal("{\"isNoAds\":false,\"isNoAdsReward\":false,\"isInterFallbackForReward\":false,\"timeCheckType\":2,\"dictCustomParams\":null}", text);
        Assert.Equal(TimeCheckType.Mix, loaded.timeCheckType);
        Assert.Null(loaded.dictCustomParams);
    }

    [Fact]
    public void Remote_configs_get_the_custom_event_switch_once()
    {
        var remote = new RemoteConfigData { keyName = "remote" };
        var config = new ServicesConfig { remoteCustomEventFirebase = remote };

        config.GetRemoteConfigs();
        var configs = config.GetRemoteConfigs();

        Assert.Same(remote, Assert.Single(configs));
        Assert.Same(config.remoteConfigs, configs);
    }

    private static void FromWorker(Action action)
    {
        var worker = new Thread(() => MainThreadDispatcher.Current.Run(action));
        worker.Start();
        worker.Join();
    }
}
