using System.Collections;
using System.Runtime.CompilerServices;
using Vexel;

namespace Zelk;

/// <summary>
/// The scene's event bus. On creation it makes itself the one bus in charge, registers the controllers
/// and groups it finds, and from then on forwards the engine's life-cycle calls to the behaviours that
/// asked for them and delivers named events to the listeners, in a fixed order: the static container's
/// subtree first, then its own, each child followed by its own children, two levels deep.
/// </summary>
public class EventController : Component
{
    private static EventController? s_Instance;
    private static StaticObjectsContainer? s_StaticObjects;
    private static bool s_IsCheckInstance;

    /// <summary>The bus's scene object survives scene loads.</summary>
    public bool m_IsDontDestroy;

    /// <summary>Root below which groups are located, inactive ones included; may be empty.</summary>
    public SceneObject? m_SceneRootObj;

    private IEventListener[]? m_Listeners;
    private IEventAwake[]? m_AwakeEvents;
    private IEventStart[]? m_StartEvents;
    private IEventUpdate[]? m_UpdateEvents;
    private IEventFixedUpdate[]? m_FixedUpdateEvents;
    private IEventPauseApp[]? m_PauseAppEvents;
    private IEventQuitApp[]? m_QuitAppEvents;
    private IEventLateUpdate[]? m_LateUpdateEvents;

    /// <summary>The bus in charge, or null before the first bus wakes.</summary>
    public static EventController? Instance => s_Instance;

    public static StaticObjectsContainer? StaticObjects => s_StaticObjects;

    /// <summary>True once <see cref="InitFromAwake"/> has built the dispatch arrays.</summary>
    public bool IsRunning => m_Listeners is not null;

    private static EventController? LiveInstance => s_Instance is { IsDestroyed: false } bus ? bus : null;

    /// <summary>Delivers the event now, through the bus in charge, to every active listener in order.</summary>
    public static void RaiseEvent(string gameEvent, EventParam param) => LiveInstance?.RaiseEventLocal(gameEvent, param);

    /// <summary>Delivers the event after <paramref name="timeDelay"/> seconds of scaled game time, never within the call.</summary>
    public static void RaiseEventDelay(float timeDelay, string gameEvent, EventParam param)
    {
        if (LiveInstance is { } bus)
        {
            bus.StartTask(bus.IERaiseEventDelay(timeDelay, gameEvent, param));
        }
    }

    public void RaiseEventLocal(string gameEvent, EventParam param)
    {
        var listeners = m_Listeners;
        if (listeners is null)
        {
            return;
        }

        // The walk runs outside the try so the JIT can inline the listeners' calls; after a throw it
        // resumes with the next listener.
        var next = 0;
        while (next < listeners.Length)
        {
            try
            {
                Deliver(listeners, ref next, gameEvent, param);
            }
            catch (Exception e)
            {
                Log.Exception(e);
                next++;
            }
        }
    }

    public void InitFromAwake()
    {
        m_Listeners = GetEventArray<IEventListener>();
        m_AwakeEvents = GetEventArray<IEventAwake>();
        m_StartEvents = GetEventArray<IEventStart>();
        m_UpdateEvents = GetEventArray<IEventUpdate>();
        m_FixedUpdateEvents = GetEventArray<IEventFixedUpdate>();
        m_PauseAppEvents = GetEventArray<IEventPauseApp>();
        m_QuitAppEvents = GetEventArray<IEventQuitApp>();
        m_LateUpdateEvents = GetEventArray<IEventLateUpdate>();

        Log.Filter = App.IsEditor ? LogLevel.Info : LogLevel.Warning;
        CameraHelper.SetMainCam(Camera.Main);
        App.TargetFrameRate = 60;

        Walk(m_AwakeEvents, 0, static (b, _) => b.BehaviourAwake());
    }

    public void LocateController()
    {
        Controllers.Add(this);
        if (s_StaticObjects?.staticControllersParent is { } staticParent)
        {
            LocateController(staticParent);
        }

        LocateController(Node);
    }

    public void LocateController(SceneNode parentT)
    {
        foreach (var child in parentT.Children)
        {
            LocateOn(child);
            foreach (var grandchild in child.Children)
            {
                LocateOn(grandchild);
            }
        }
    }

    public void LocateGroup(SceneNode parentT)
    {
        foreach (var group in parentT.Object.GetComponentsInChildren<IGroup>(includeInactive: true))
        {
            try
            {
                group.LocateGroup();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    public T[] GetEventArray<T>()
        where T : class, IEventBehaviour
    {
        var list = new List<T>();
        if (s_StaticObjects?.staticControllersParent is { } staticParent)
        {
            GetListFromObject(staticParent, list);
        }

        GetListFromObject(Node, list);
        return list.ToArray();
    }

    public void GetListFromObject<T>(SceneNode parentT, List<T> list)
        where T : class, IEventBehaviour
    {
        foreach (var child in parentT.Children)
        {
            AddFrom(child, list);
            foreach (var grandchild in child.Children)
            {
                AddFrom(grandchild, list);
            }
        }
    }

    public IEnumerator IERaiseEventDelay(float timeDelay, string gameEvent, EventParam param)
    {
        if (LiveInstance is null)
        {
            yield break;
        }

        yield return Wait.Seconds(timeDelay);
        LiveInstance?.RaiseEventLocal(gameEvent, param);
    }

    protected override void OnCreated()
    {
        if (!s_IsCheckInstance)
        {
            s_IsCheckInstance = true;
            var others = SceneObject.FindAll<EventController>().FindAll(static bus => bus != s_Instance);
            if (others.Count > 1)
            {
                Log.Error("More than 1 EventController on Scene");
                return;
            }

            if (others.Count == 1)
            {
                s_Instance?.Object.Destroy();
                s_Instance = others[0];
            }
        }

        if (s_Instance != this)
        {
            return;
        }

        Log.Info("EventController Awake");
        if (m_IsDontDestroy)
        {
            Object.MarkSurviveSceneLoads();
        }

        HoldStaticContainer();
        LocateController();
        if (m_SceneRootObj is not null)
        {
            LocateGroup(m_SceneRootObj.Node);
        }

        var consent = SceneObject.FindFirst<IConsentGate>();
        if (consent is null)
        {
            InitFromAwake();
            return;
        }

        Object.SetActive(false);
        consent.StartGetConsent(Controllers.Get<ServicesController>()?.config, () =>
        {
            // A gate may answer twice, or after a scene load destroyed this bus: the bus starts once, if at all.
            if (IsDestroyed || IsRunning)
            {
                return;
            }

            Object.SetActive(true);
            InitFromAwake();
        });
    }

    protected override void OnFirstFrame()
    {
        Log.Info("EventController Start");
        s_IsCheckInstance = false;
        Walk(m_StartEvents, 0, static (b, _) => b.BehaviourStart());
    }

    protected override void OnFrame() =>
        Walk(m_UpdateEvents, Clock.DeltaTime, static (b, deltaTime) => b.BehaviourUpdate(deltaTime));

    protected override void OnFixedStep() =>
        Walk(m_FixedUpdateEvents, Clock.FixedDeltaTime, static (b, deltaTime) => b.BehaviourFixedUpdate(deltaTime));

    protected override void OnLateFrame() =>
        Walk(m_LateUpdateEvents, Clock.DeltaTime, static (b, deltaTime) => b.BehaviourLateUpdate(deltaTime));

    protected override void OnAppPause(bool isPaused) =>
        Walk(m_PauseAppEvents, isPaused, static (b, pause) => b.BehaviourPauseApp(pause));

    protected override void OnAppQuit() =>
        Walk(m_QuitAppEvents, 0, static (b, _) => b.BehaviourQuitApp());

    internal static void ResetStatics()
    {
        s_Instance = null;
        s_StaticObjects = null;
        s_IsCheckInstance = false;
    }

    /// <summary>
    /// Calls every behaviour of the array that answers active at that moment, in order; one that throws is
    /// logged and the walk goes on with the next. An absent array means the bus is not running: nothing happens.
    /// </summary>
    private static void Walk<T, TArg>(T[]? behaviours, TArg arg, Action<T, TArg> call)
        where T : IEventBehaviour
    {
        if (behaviours is null)
        {
            return;
        }

        var next = 0;
        while (next < behaviours.Length)
        {
            try
            {
                for (; next < behaviours.Length; next++)
                {
                    var behaviour = behaviours[next];
                    if (behaviour.IsActive())
                    {
                        call(behaviour, arg);
                    }
                }
            }
            catch (Exception e)
            {
                Log.Exception(e);
                next++;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Deliver(IEventListener[] listeners, ref int next, string gameEvent, EventParam param)
    {
        for (; next < listeners.Length; next++)
        {
            var listener = listeners[next];
            if (listener.IsActive())
            {
                listener.OnEventRaise(gameEvent, param);
            }
        }
    }

    private static void LocateOn(SceneNode node)
    {
        var controller = node.Object.GetComponent<IController>();
        if (controller is null || !node.Object.ActiveSelf)
        {
            return;
        }

        try
        {
            controller.LocateController();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void AddFrom<T>(SceneNode node, List<T> list)
        where T : class, IEventBehaviour
    {
        var behaviour = node.Object.GetComponent<T>();
        if (behaviour is not null && behaviour.IsActive())
        {
            list.Add(behaviour);
        }
    }

    private static void HoldStaticContainer()
    {
        if (s_StaticObjects is null || s_StaticObjects.IsDestroyed)
        {
            s_StaticObjects = SceneObject.FindFirst<StaticObjectsContainer>();
            s_StaticObjects?.Object.MarkSurviveSceneLoads();
            return;
        }

        foreach (var container in SceneObject.FindAll<StaticObjectsContainer>())
        {
            if (container != s_StaticObjects)
            {
                container.Object.Destroy();
            }
        }
    }
}
