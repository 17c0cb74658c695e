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
    /// <summary>
    /// Raises nested deeper than this inside other raises are dropped. Real chains (a handler that raises one
    /// more event) are a few levels deep, while listeners that raise each other overflow the stack somewhere
    /// past ten thousand levels: 64 is far from both, even for listeners with deep call stacks of their own.
    /// </summary>
    public const int MAX_RAISE_DEPTH = 64;

    private static EventController? s_Instance;
    private static StaticObjectsContainer? s_StaticObjects;
    private static bool s_IsCheckInstance;
    private static int s_RaiseDepth;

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

    /// <summary>Every component of the arrays, each once: the bus hears of their destruction.</summary>
    private Component[]? m_Watched;

    /// <summary>The <see cref="SceneObject.LiveVersion"/> at which the bus was last found live.</summary>
    private long m_LiveAt = -1;

    /// <summary>The bus in charge, or null before the first bus wakes.</summary>
    public static EventController? Instance => s_Instance;

    public static StaticObjectsContainer? StaticObjects => s_StaticObjects;

    /// <summary>True once <see cref="InitFromAwake"/> has built the dispatch arrays.</summary>
    public bool IsRunning => m_Listeners is not null;

    private static EventController? LiveInstance => s_Instance is { IsLive: true } bus ? bus : null;

    /// <summary>Active in the hierarchy and not destroyed: only a live bus delivers.</summary>
    private bool IsLive => IsKnownLive || FindLive();

    /// <summary>
    /// Found live and nothing's liveness changed since: a raise compares two numbers instead of walking up the
    /// hierarchy.
    /// </summary>
    private bool IsKnownLive => m_LiveAt == SceneObject.LiveVersion;

    /// <summary>Delivers the event now, through the bus in charge, to every active listener in order.</summary>
    public static void RaiseEvent(string gameEvent, in EventParam param) => s_Instance?.Deliver(gameEvent, in param);

    /// <summary>
    /// Delivers the event after <paramref name="timeDelay"/> seconds of scaled game time, never within the call;
    /// a negative delay is the same as 0, and a delay that is not a finite number is refused.
    /// </summary>
    public static void RaiseEventDelay(float timeDelay, string gameEvent, EventParam param)
    {
        if (!float.IsFinite(timeDelay))
        {
            Log.Error($"Delayed event '{gameEvent}' refused: its delay {timeDelay} is not a finite number of seconds");
            return;
        }

        if (LiveInstance is { } bus)
        {
            bus.StartTask(bus.IERaiseEventDelay(timeDelay, gameEvent, param));
        }
    }

    public void RaiseEventLocal(string gameEvent, EventParam param) => Deliver(gameEvent, in param);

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
        WatchBehaviours();

        Log.Filter = App.IsEditor ? LogLevel.Info : LogLevel.Warning;
        CameraHelper.SetMainCam(Camera.Main);
        App.TargetFrameRate = 60;

        Walk(m_AwakeEvents, default(Awake));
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
                LogFault(group, nameof(IGroup.LocateGroup), e);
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

        yield return Wait.Seconds(Math.Max(timeDelay, 0f));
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

        var consent = SceneObject.FindFirst<ConsentController>();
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
        Walk(m_StartEvents, default(Start));
    }

    protected override void OnFrame() => Walk(m_UpdateEvents, new Update(Clock.DeltaTime));

    protected override void OnFixedStep() => Walk(m_FixedUpdateEvents, new FixedUpdate(Clock.FixedDeltaTime));

    protected override void OnLateFrame() => Walk(m_LateUpdateEvents, new LateUpdate(Clock.DeltaTime));

    protected override void OnAppPause(bool isPaused) => Walk(m_PauseAppEvents, new PauseApp(isPaused));

    protected override void OnAppQuit() => Walk(m_QuitAppEvents, default(QuitApp));

    protected override void OnDestroyed()
    {
        // Controllers below the static container outlive the bus: they must not keep it.
        foreach (var behaviour in m_Watched ?? [])
        {
            behaviour.Destroyed -= OnBehaviourDestroyed;
        }
    }

    internal static void ResetStatics()
    {
        s_Instance = null;
        s_StaticObjects = null;
        s_IsCheckInstance = false;
        s_RaiseDepth = 0;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void LogFault(object behaviour, string call, Exception e) =>
        Log.Exception(new BehaviourException(behaviour is Vacancy vacancy ? vacancy.Behaviour : (Component)behaviour, call, e));

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool FindLive()
    {
        if (IsDestroyed || !Object.ActiveInHierarchy)
        {
            return false;
        }

        m_LiveAt = SceneObject.LiveVersion;
        return true;
    }

    /// <summary>
    /// The bus's liveness is checked here, once per raise, and the nesting depth by the walk's call. Both ways
    /// end in a call, so a raise makes no frame of its own before the walk's.
    /// </summary>
    private void Deliver(string gameEvent, in EventParam param)
    {
        if (IsKnownLive)
        {
            Walk(m_Listeners, new Raise(gameEvent, in param));
        }
        else
        {
            DeliverIfLive(gameEvent, in param);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DeliverIfLive(string gameEvent, in EventParam param)
    {
        if (FindLive())
        {
            Walk(m_Listeners, new Raise(gameEvent, in param));
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropTooDeep(string gameEvent) =>
        Log.Error($"Event '{gameEvent}' dropped: raised more than {MAX_RAISE_DEPTH} levels deep inside other raises");

    /// <summary>
    /// Calls every behaviour of the array that answers active at that moment, in order; one that throws is logged
    /// and the walk goes on with the next. An absent array means the bus is not running: nothing happens.
    /// A destroyed behaviour needs no check here: its slots hold a <see cref="Vacancy"/> by then.
    /// </summary>
    private static void Walk<T, TCall>(T[]? behaviours, TCall call)
        where T : class, IEventBehaviour
        where TCall : struct, ICall<T>, allows ref struct
    {
        if (behaviours is null || !call.Enter())
        {
            return;
        }

        ReadOnlySpan<T> rest = behaviours;
        var left = 0;
        while (true)
        {
            try
            {
                // Of what the loop changes, the handler reads only how many were left: one store per behaviour.
                // The loop walks its own copy of the call, so that stays in registers.
                var each = call;
                while (!rest.IsEmpty)
                {
                    left = rest.Length;
                    var behaviour = rest[0];
                    rest = rest[1..];
                    if (behaviour.IsActive())
                    {
                        each.Call(behaviour);
                    }
                }

                break;
            }
            catch (Exception e)
            {
                // The thrower is the first of those that were left.
                LogFault(behaviours[^left], call.Name, e);
            }

            rest = new ReadOnlySpan<T>(behaviours)[^(left - 1)..];
        }

        call.Leave();
    }

    /// <summary>
    /// Subscribes to the destruction of every component the arrays hold. One destroyed while they were built is
    /// vacated at once.
    /// </summary>
    private void WatchBehaviours()
    {
        var watched = new HashSet<Component>();
        Collect(m_Listeners, watched);
        Collect(m_AwakeEvents, watched);
        Collect(m_StartEvents, watched);
        Collect(m_UpdateEvents, watched);
        Collect(m_FixedUpdateEvents, watched);
        Collect(m_PauseAppEvents, watched);
        Collect(m_QuitAppEvents, watched);
        Collect(m_LateUpdateEvents, watched);
        m_Watched = [.. watched];
        foreach (var behaviour in m_Watched)
        {
            if (behaviour.IsDestroyed)
            {
                OnBehaviourDestroyed(behaviour);
            }
            else
            {
                behaviour.Destroyed += OnBehaviourDestroyed;
            }
        }
    }

    /// <summary>Every entry is a component: the arrays are collected from the components of scene objects.</summary>
    private static void Collect<T>(T[]? behaviours, HashSet<Component> watched)
        where T : class
    {
        foreach (var behaviour in behaviours ?? [])
        {
            watched.Add((Component)(object)behaviour);
        }
    }

    /// <summary>
    /// Puts a stand-in that answers inactive in each slot of the destroyed behaviour, in place, so walks under way
    /// pass it by as well.
    /// </summary>
    private void OnBehaviourDestroyed(Component behaviour)
    {
        var vacancy = new Vacancy(behaviour);
        Vacate(m_Listeners, behaviour, vacancy);
        Vacate(m_AwakeEvents, behaviour, vacancy);
        Vacate(m_StartEvents, behaviour, vacancy);
        Vacate(m_UpdateEvents, behaviour, vacancy);
        Vacate(m_FixedUpdateEvents, behaviour, vacancy);
        Vacate(m_PauseAppEvents, behaviour, vacancy);
        Vacate(m_QuitAppEvents, behaviour, vacancy);
        Vacate(m_LateUpdateEvents, behaviour, vacancy);
    }

    private static void Vacate<T>(T[]? behaviours, Component behaviour, Vacancy vacancy)
        where T : class, IEventBehaviour
    {
        if (behaviours is null)
        {
            return;
        }

        for (var i = 0; i < behaviours.Length; i++)
        {
            if (ReferenceEquals(behaviours[i], behaviour))
            {
                behaviours[i] = (T)(object)vacancy;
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
            LogFault(controller, nameof(IController.LocateController), e);
        }
    }

    private static void AddFrom<T>(SceneNode node, List<T> list)
        where T : class, IEventBehaviour
    {
        var behaviour = node.Object.GetComponent<T>();
        if (behaviour is not null && AnswersActive(behaviour))
        {
            list.Add(behaviour);
        }
    }

    /// <summary>A behaviour whose <see cref="IEventBehaviour.IsActive"/> throws at collection is logged and left out.</summary>
    private static bool AnswersActive(IEventBehaviour behaviour)
    {
        try
        {
            return behaviour.IsActive();
        }
        catch (Exception e)
        {
            LogFault(behaviour, nameof(IEventBehaviour.IsActive), e);
            return false;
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

    /// <summary>Holds a destroyed behaviour's slots: never active, and names the behaviour if a walk needs to.</summary>
    private sealed class Vacancy(Component behaviour) : IEventListener, IEventAwake, IEventStart, IEventUpdate,
        IEventFixedUpdate, IEventPauseApp, IEventQuitApp, IEventLateUpdate
    {
        public Component Behaviour => behaviour;

        public bool IsActive() => false;

        public void OnEventRaise(string gameEvent, EventParam param)
        {
        }

        public void BehaviourAwake()
        {
        }

        public void BehaviourStart()
        {
        }

        public void BehaviourUpdate(float deltaTime)
        {
        }

        public void BehaviourFixedUpdate(float deltaTime)
        {
        }

        public void BehaviourPauseApp(bool isPause)
        {
        }

        public void BehaviourQuitApp()
        {
        }

        public void BehaviourLateUpdate(float deltaTime)
        {
        }
    }

    /// <summary>One call of a walk. A struct, so that each walk compiles to direct calls on its behaviours.</summary>
    private interface ICall<in T>
    {
        /// <summary>The call as a fault line names it.</summary>
        string Name { get; }

        /// <summary>Answers whether the walk may start; <see cref="Leave"/> follows a walk that started.</summary>
        bool Enter();

        void Call(T behaviour);

        void Leave();
    }

    /// <summary>Holds the parameters by reference: copying them into the walk costs more than the walk itself.</summary>
    private readonly ref struct Raise(string gameEvent, ref readonly EventParam param) : ICall<IEventListener>
    {
        private readonly ref readonly EventParam m_Param = ref param;

        public string Name => $"{nameof(IEventListener.OnEventRaise)}('{gameEvent}')";

        public bool Enter()
        {
            if (s_RaiseDepth >= MAX_RAISE_DEPTH)
            {
                DropTooDeep(gameEvent);
                return false;
            }

            s_RaiseDepth++;
            return true;
        }

        public void Call(IEventListener behaviour) => behaviour.OnEventRaise(gameEvent, m_Param);

        public void Leave() => s_RaiseDepth--;
    }

    private readonly struct Awake : ICall<IEventAwake>
    {
        public string Name => nameof(IEventAwake.BehaviourAwake);

        public bool Enter() => true;

        public void Call(IEventAwake behaviour) => behaviour.BehaviourAwake();

        public void Leave()
        {
        }
    }

    private readonly struct Start : ICall<IEventStart>
    {
        public string Name => nameof(IEventStart.BehaviourStart);

        public bool Enter() => true;

        public void Call(IEventStart behaviour) => behaviour.BehaviourStart();

        public void Leave()
        {
        }
    }

    private readonly struct Update(float deltaTime) : ICall<IEventUpdate>
    {
        public string Name => nameof(IEventUpdate.BehaviourUpdate);

        public bool Enter() => true;

        public void Call(IEventUpdate behaviour) => behaviour.BehaviourUpdate(deltaTime);

        public void Leave()
        {
        }
    }

    private readonly struct FixedUpdate(float deltaTime) : ICall<IEventFixedUpdate>
    {
        public string Name => nameof(IEventFixedUpdate.BehaviourFixedUpdate);

        public bool Enter() => true;

        public void Call(IEventFixedUpdate behaviour) => behaviour.BehaviourFixedUpdate(deltaTime);

        public void Leave()
        {
        }
    }

    private readonly struct LateUpdate(float deltaTime) : ICall<IEventLateUpdate>
    {
        public string Name => nameof(IEventLateUpdate.BehaviourLateUpdate);

        public bool Enter() => true;

        public void Call(IEventLateUpdate behaviour) => behaviour.BehaviourLateUpdate(deltaTime);

        public void Leave()
        {
        }
    }

    private readonly struct PauseApp(bool isPause) : ICall<IEventPauseApp>
    {
        public string Name => nameof(IEventPauseApp.BehaviourPauseApp);

        public bool Enter() => true;

        public void Call(IEventPauseApp behaviour) => behaviour.BehaviourPauseApp(isPause);

        public void Leave()
        {
        }
    }

    private readonly struct QuitApp : ICall<IEventQuitApp>
    {
        public string Name => nameof(IEventQuitApp.BehaviourQuitApp);

        public bool Enter() => true;

        public void Call(IEventQuitApp behaviour) => behaviour.BehaviourQuitApp();

        public void Leave()
        {
        }
    }
}
