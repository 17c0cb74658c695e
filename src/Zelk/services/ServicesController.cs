using System.Collections;
using Sdks.AppEvents;
using Vexel;
using Zelk.TrackingEvent;

namespace Zelk;

/// <summary>
/// The one place where the game reaches its services. It builds every service module on first use (the lazy
/// binding guard), starts the SDKs, analytics back ends and A/B tests at its creation call, queues its service
/// events until the first frame, ticks once per real-time second, asks the time endpoint every 60 seconds, and
/// pumps the main-thread dispatcher every frame (the engine pumps it as well, after the per-frame calls, so work
/// from other threads also runs while the hub is off). Its record, <see cref="ServiceData"/>, is stored encrypted and
/// saved when the app goes to the background or quits. Its advert operations apply the no-ads switches, the
/// minimum time between interstitials and the interstitial in place of a missing rewarded advert.
/// </summary>
public partial class ServicesController : Component, IController, IEventListener, IEventBehaviour, IEventAwake, IEventStart,
    IEventUpdate, IEventPauseApp, IEventQuitApp
{
    public const string SERVICE_DATA_KEY = "ServiceData";
    public const string SERVICE_FIRST_TIME = "ServiceFirstTime";
    public const string SERVER_URL_KEY = "ServerUrl";

    /// <summary>Seconds between two automatic time requests.</summary>
    public const float TIME_REQUEST_INTERVAL = 60f;

    /// <summary>The interstitial, and the rewarded advert, whose count of the install earns a one-off event.</summary>
    public const int FULL_ADS_MILESTONE = 50;
    public const int REWARD_ADS_MILESTONE = 15;

    public ServicesConfig? config;
    public ServiceData m_ServiceData = new();
    public bool isInit;
    public bool isInitAllServices;
    public bool isInitAwake;

    /// <summary>Real seconds since start-up of the last interstitial shown; -1 until one is shown in this run.</summary>
    public float lastFullAdsTime = -1f;

    /// <summary>What <see cref="IsRewardLoaded"/> answers in the editor; nothing in the framework sets it.</summary>
    public bool m_IsRewardLoaded;

    private readonly WaitInstruction oneSec = Wait.RealSeconds(1f);
    private readonly List<string> m_InitEvents = [];
    private readonly List<IAnalyticEvent> m_ListAnalytics = [];
    private bool m_IsNewInstall = true;
    private bool m_IsInitializing = true;
    private EventCountModule? m_EventCount;
    private RetentionModule? m_Retention;
    private IAnalyticEvent? m_FirebaseAnalytic;
    private ISetUpSdkService? m_SetUpFacebook;
    private ISetUpSdkService? m_SetUpFirebase;
    private IDataService? m_DataNormal;
    private IDataService? m_DataSecure;
    private IDataService? m_DataRemote;
    private IJsonService? m_Json;
    private ITimeService? m_Time;
    private ITimeServer? m_TimeServer;
    private IAdsService? m_Ads;
    private ILeaderBoardService? m_LeaderBoard;
    private IScoreService? m_Score;
    private IUserLocation? m_Location;
    private IAnalyticABTestService? m_ABTest;
    private ILoginService? m_Login;
    private KochavaAnalyticModule? m_KochavaAnalytic;

    /// <summary>The start-up SDK service; null before the creation call.</summary>
    public ISetUpSdkService? SetUpFacebook => m_SetUpFacebook;

    public ISetUpSdkService? SetUpFirebase => m_SetUpFirebase;

    /// <summary>The analytics back ends in push order; empty before the creation call.</summary>
    public IReadOnlyList<IAnalyticEvent> Analytics => m_ListAnalytics;

    /// <summary>The attribution back end when it is in use, else null.</summary>
    public KochavaAnalyticModule? KochavaAnalytic => m_KochavaAnalytic;

    /// <summary>Whether this run is the first of the install; true until the creation call reads the stored flag.</summary>
    public bool IsNewInstall => m_IsNewInstall;

    public RetentionModule? Retention => m_Retention;

    /// <summary>The remote-configurable analytics back end; none ships with the framework, so it stays null unless a game plugs one in.</summary>
    public IAnalyticEvent? FirebaseAnalytic
    {
        get => m_FirebaseAnalytic;
        set => m_FirebaseAnalytic = value;
    }

    /// <summary>
    /// Makes the advert service of a device run when the services start; null keeps the stand-alone
    /// <see cref="AdsMock"/>. An editor run always uses <see cref="AdsMock"/>.
    /// </summary>
    public Func<IAdsService>? AdsNetwork { get; set; }

    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public IDataService DataNormal()
    {
        Init();
        return m_DataNormal!;
    }

    public IDataService DataSecure()
    {
        Init();
        return m_DataSecure!;
    }

    public IDataService? DataRemote()
    {
        Init();
        return m_DataRemote;
    }

    public IJsonService Json()
    {
        Init();
        return m_Json!;
    }

    public ITimeService Time()
    {
        Init();
        return m_Time!;
    }

    public ITimeServer TimeServer()
    {
        Init();
        return m_TimeServer!;
    }

    public IAdsService? Ads()
    {
        Init();
        return m_Ads;
    }

    public ILeaderBoardService? LeaderBoard()
    {
        Init();
        return m_LeaderBoard;
    }

    public IScoreService? Score()
    {
        Init();
        return m_Score;
    }

    public IUserLocation Location()
    {
        Init();
        return m_Location!;
    }

    public IAnalyticABTestService? ABTest()
    {
        Init();
        return m_ABTest;
    }

    public ILoginService? Login()
    {
        Init();
        return m_Login;
    }

    public void BehaviourAwake()
    {
        if (isInitAwake)
        {
            return;
        }

        MainThreadDispatcher.Current.Bind();
        Init();
        InitServices();

        // An empty stored address counts as none, whichever encrypted store holds it.
        var url = m_DataSecure!.GetString(SERVER_URL_KEY, TimeServerModule.REQUEST_URL);
        m_TimeServer!.SetServerURL(string.IsNullOrEmpty(url) ? TimeServerModule.REQUEST_URL : url);
        m_TimeServer.SetCheckType(m_ServiceData.timeCheckType);
        m_TimeServer.RequestTimeAuto(TIME_REQUEST_INTERVAL, OnTimeServer);
        StartTask(IE_CountOneSec());
        isInitAwake = true;
    }

    public void BehaviourStart()
    {
        m_IsInitializing = false;
        foreach (var sEvent in m_InitEvents.ToArray())
        {
            EventController.RaiseEvent(sEvent, new EventParam(this));
        }

        m_InitEvents.Clear();
    }

    public void BehaviourUpdate(float deltaTime) => MainThreadDispatcher.Current.Pump();

    public void BehaviourPauseApp(bool isPaused)
    {
        AppEventsSdk.SetAppPaused(isPaused);
        if (isPaused)
        {
            SaveData();
        }
    }

    public void BehaviourQuitApp() => SaveData();

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (string.Equals(gameEvent, EventList.Service.FACEBOOK_LOADED, StringComparison.Ordinal))
        {
            PushCachedEvents();
        }
        else if (string.Equals(gameEvent, EventList.Service.FIREBASE_LOADED, StringComparison.Ordinal))
        {
            PushCachedEvents();
            m_DataRemote?.Load(() =>
            {
                RaiseInitEvent(EventList.Service.REMOTE_CONFIG_LOADED);
                SetPushCustomEventFirebase();
            });
        }
    }

    public void InitServices()
    {
        Init();
        if (isInitAllServices)
        {
            return;
        }

        isInitAllServices = true;
        var dataNormal = m_DataNormal!;
        m_IsNewInstall = dataNormal.GetBool(SERVICE_FIRST_TIME, true);
        if (m_IsNewInstall)
        {
            dataNormal.SetBool(SERVICE_FIRST_TIME, false);
        }

        m_SetUpFacebook = new SetUpSdkMock();
        m_SetUpFirebase = new SetUpSdkMock();
        m_SetUpFacebook = new SetUpFacebookModule();
        m_SetUpFacebook.Init(_ => RaiseInitEvent(EventList.Service.FACEBOOK_LOADED));

        m_Ads = new AdsMock(false);
        m_Login = new LoginMock();
        m_LeaderBoard = new LeaderBoardMock();
        m_Score = new ScoreModule(m_DataSecure!, m_LeaderBoard);
        m_ABTest = new AnalyticABTestModule(dataNormal);

        var kochava = config?.kochavaConfig ?? new ServicesConfig.PlatformConfig();
        if (App.IsEditor)
        {
            Log.Error("Kochava Android ID: " + kochava.androidID);
            Log.Error("Kochava iOS ID: " + kochava.iosID);
        }

        if (config is { IsTestNoAnalytic: true } || App.IsEditor)
        {
            m_ListAnalytics.Add(new AnalyticEventMock());
        }
        else
        {
            m_ListAnalytics.Add(new FBAnalyticEvent());
            m_KochavaAnalytic = new KochavaAnalyticModule(kochava.androidID, kochava.iosID);
            m_ListAnalytics.Add(m_KochavaAnalytic);
        }

        m_DataRemote = dataNormal;
        InitAdsAfterGDPR(false);
        foreach (var analytic in m_ListAnalytics)
        {
            analytic.Init();
        }

        foreach (var abTest in config?.abTestConfigs ?? [])
        {
            SetUpAbTest(abTest, config!.bundleVersion);
        }
    }

    public void SetUpAbTest(ABTestConfig abTest, int versionCode)
    {
        ArgumentNullException.ThrowIfNull(abTest);
        ABTest()!.SetUpTest(abTest, versionCode, m_IsNewInstall, s =>
        {
            Log.Info("AB Test event:" + s);
            PushEvent(abTest.KeyName, 1f, new Dictionary<string, object> { ["version"] = s });
            SetUserProperty("AB_Version", s);
        });
    }

    public void PushEvent(AnalyticEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        var name = evt.Name;
        var value = evt.GetValue();
        PushEvent(name, value, evt.GetParams());
    }

    /// <summary>
    /// Sends the event to every back end with the standard parameters "count", "Dx" and "Dy" set in
    /// <paramref name="param"/> (changed in place), and the event's registered custom parameters over them.
    /// Before the services are bound there is no counter to count with: the event is dropped with an error line.
    /// </summary>
    public void PushEvent(string eventName, float value, Dictionary<string, object>? param)
    {
        if (m_EventCount is null || m_Retention is null)
        {
            Log.Error("Event pushed before the services are bound, dropped: " + eventName);
            return;
        }

        PushCachedEvents();
        param ??= new Dictionary<string, object>();
        param["count"] = m_EventCount.IncreaseCount(eventName);
        param["Dx"] = m_Retention.GetCountDate();
        param["Dy"] = m_Retention.GetCountDay();
        if (m_ServiceData.dictCustomParams is { } custom && custom.TryGetValue(eventName, out var funcParams)
            && funcParams() is { } extra)
        {
            foreach (var (key, item) in extra)
            {
                param[key] = item;
            }
        }

        foreach (var analytic in m_ListAnalytics)
        {
            analytic.PushEvent(eventName, value, param);
        }
    }

    public void PushCachedEvents()
    {
        foreach (var analytic in m_ListAnalytics)
        {
            analytic.PushCachedEvents();
        }
    }

    public void SetUserProperty(string name, string property)
    {
        foreach (var analytic in m_ListAnalytics)
        {
            analytic.SetUserProperty(name, property);
        }
    }

    public void RequestTimeServer()
    {
        Init();
        m_TimeServer!.RequestTimeNow(OnTimeServer);
    }

    private void Init()
    {
        if (isInit)
        {
            return;
        }

        isInit = true;
        InitBindingInjection();
    }

    private void InitBindingInjection()
    {
        m_Json = new JsonSerializerModule();
        m_Time = new TimeModule();
        m_DataNormal = new PlayerPrefsModule(m_Json);
        m_DataSecure = App.IsEditor ? new SecurePlayerPrefsUtilModule(m_Json) : new SecurePlayerPrefsModule(m_Json);
        m_Location = new UserLocationIP(this, m_Json);
        m_TimeServer = new TimeServerModule(this, m_Json);
        m_EventCount = new EventCountModule(m_DataNormal);
        m_Retention = new RetentionModule(m_DataNormal, m_TimeServer);
        m_ServiceData = LoadServiceData(m_DataSecure);
        Pool.Set(m_ServiceData);
    }

    /// <summary>A stored record that does not decode, or holds a check mode that does not exist, is replaced by a new one.</summary>
    private static ServiceData LoadServiceData(IDataService dataSecure)
    {
        var fresh = new ServiceData();
        var loaded = dataSecure.GetObject(SERVICE_DATA_KEY, fresh);
        if (!Enum.IsDefined(loaded.timeCheckType))
        {
            Log.Error("ServiceData unreadable, a new record is used: timeCheckType " + (int)loaded.timeCheckType);
            return fresh;
        }

        return loaded;
    }

    private void InitAdsAfterGDPR(bool isAcceptConsent)
    {
        if (App.IsEditor)
        {
            m_Ads = new AdsMock(config is { IsEditorAdsLoaded: true });
            return;
        }

        if (AdsNetwork is { } network)
        {
            m_Ads = network();
        }

        Log.Info("Ads:" + m_Ads!.GetType().FullName);
        m_Ads.SetOnClick(AdsEnum.BANNER_BOTTOM, () => PushEvent("click_banner_ads", 1f, null));
    }

    private void SetPushCustomEventFirebase()
    {
        if (config?.remoteCustomEventFirebase is { } remote && m_FirebaseAnalytic is not null)
        {
            m_FirebaseAnalytic.IsDisable = !m_DataRemote!.GetBool(remote.keyName, true);
        }
    }

    private void RaiseInitEvent(string sEvent)
    {
        if (m_IsInitializing)
        {
            m_InitEvents.Add(sEvent);
            return;
        }

        EventController.RaiseEvent(sEvent, new EventParam(this));
    }

    private void OnTimeServer(bool isSuccess)
    {
        if (!isSuccess)
        {
            return;
        }

        m_Retention!.UpdateTimeNow();
        EventController.RaiseEvent(EventList.Service.UPDATE_TIME_SERVER, default);
    }

    /// <summary>Not after a reset cheat: its wipe of the stored data stays a wipe.</summary>
    private void SaveData()
    {
        if (Pool.Get<Game>().isDebugReset)
        {
            return;
        }

        Init();
        m_DataSecure!.SetObject(SERVICE_DATA_KEY, m_ServiceData);
        m_DataNormal!.Save();
        m_DataSecure.Save();
    }

    private IEnumerator IE_CountOneSec()
    {
        while (true)
        {
            yield return oneSec;
            EventController.RaiseEvent(EventList.Service.COUNT_ONE_SEC, new EventParam(this));
        }
    }
}
