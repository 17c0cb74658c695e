using Sdks.AppEvents;
using Vexel;
using Zelk.Testing;

namespace Zelk.Tests.services;

/// <summary>
/// A bus with the player data controller, the services hub and the level flow controller below it, on a headless
/// engine with fresh process-wide state; the SDK stand-ins write into a temporary folder.
/// </summary>
public sealed class HubScene : IDisposable
{
    private static readonly TimeSpan s_waitLimit = TimeSpan.FromSeconds(10);

    public HubScene(bool editor = true, ServicesConfig? config = null, bool withGame = true)
    {
        Scope = new EngineScope(editor: editor);
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "app-1", DataFolder = Folder.Path });
        Sdks.Attribution.AttributionTracker.SetDataFolder(Folder.Path);
        Bus = new SceneObject("Bus").AddComponent<EventController>();
        Early = new SceneObject("Early", Bus.Node).AddComponent<TraceListener>();
        Data = new SceneObject("DataController", Bus.Node).AddComponent<DataController>();
        Data.m_GameConfig = new GameConfig();
        Hub = new SceneObject("ServicesController", Bus.Node).AddComponent<ServicesController>();
        Hub.config = config ?? new ServicesConfig();
        if (withGame)
        {
            new SceneObject("GameController", Bus.Node).AddComponent<GameController>();
        }

        Late = new SceneObject("Late", Bus.Node).AddComponent<TraceListener>();
    }

    public EngineScope Scope { get; }

    public TempFolder Folder { get; } = new();

    public EventController Bus { get; }

    public TraceListener Early { get; }

    public DataController Data { get; }

    public ServicesController Hub { get; }

    public TraceListener Late { get; }

    public List<string> Messages => Scope.LogSink.Messages.ToList();

    public static ABTestConfig Test(string key, bool onlyNewInstall = false) => new()
    {
        KeyName = key,
        IsActive = true,
        IsOnlyNewInstall = onlyNewInstall,
        ListEventsAB = [key + "_v1", key + "_v2"],
        ListRandomRatio = [1, 1],
    };

    /// <summary>Starts the app-events SDK before the scene does, so the hub finds it started.</summary>
    public static void StartSdkFirst()
    {
        AppEventsSdk.Init(null);
        Assert.True(SpinWait.SpinUntil(() => AppEventsSdk.IsInitialized, s_waitLimit), "the SDK never started");
    }

    public void Step(int frames = 1, float delta = EngineScope.Delta) => Scope.Step(frames, delta);

    /// <summary>Steps until the SDK's start has come back through the dispatcher and the cached events are out.</summary>
    public void StepUntilSdkStarted()
    {
        var deadline = DateTime.UtcNow + s_waitLimit;
        while (!Late.SendersOf(EventList.Service.FACEBOOK_LOADED).Any())
        {
            Assert.True(DateTime.UtcNow < deadline, "the SDK's start never reached the bus");
            Thread.Sleep(5);
            Step();
        }
    }

    /// <summary>Index of the first log line that starts with <paramref name="prefix"/>; fails when there is none.</summary>
    public int IndexOf(string prefix)
    {
        var index = Messages.FindIndex(m => m.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(index >= 0, "no log line starts with '" + prefix + "'");
        return index;
    }

    public void Dispose()
    {
        Scope.Dispose();
        Folder.Dispose();
    }
}
