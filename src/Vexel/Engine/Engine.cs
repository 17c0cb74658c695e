using System.Diagnostics;

namespace Vexel;

/// <summary>
/// Runs the frame loop over one backend: the components' life cycle, and the systems hooked into the
/// stages of the frame (<see cref="FrameStage"/>), walked in stage order and, within a stage, in the order
/// they were added. An exception thrown by one component or system is logged and the frame goes on with the
/// next. The newest engine is <see cref="Current"/>, which the static fronts (<see cref="Vexel.Clock"/>,
/// <see cref="Vexel.Input"/>, <see cref="Camera.Main"/>, ...) read.
/// </summary>
public sealed class Engine : IDisposable
{
    private static readonly int s_stageCount = Enum.GetValues<FrameStage>().Length;

    private readonly List<Component> _live = [];
    private readonly List<Component> _fixedStep = [];
    private readonly List<Component> _frame = [];
    private readonly List<Component> _lateFrame = [];
    private readonly List<Component> _gui = [];
    private readonly List<Component> _pendingCreation = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _detached = [];
    private readonly List<EngineSystem> _systems = [];
    private readonly EngineSystem[][] _byStage;
    private readonly PlatformInput _input = new();
    private readonly List<PointerEvent> _injected = [];
    private double _fixedAccumulator;
    private bool _focused = true;
    private bool _hasDestroyed;
    private volatile string? _quitReason;
    private int _appliedFrameRate = int.MinValue;

    /// <summary>Stamps the stages of the first frame for <see cref="StartupTrace"/>.</summary>
    private bool _traceFrame = StartupTrace.Enabled;

    /// <summary>An engine with the <see cref="StandardSystems"/>.</summary>
    public Engine(IPlatform platform)
        : this(platform, StandardSystems.Create())
    {
    }

    /// <summary>An engine with exactly <paramref name="systems"/>, in this order.</summary>
    public Engine(IPlatform platform, IEnumerable<EngineSystem> systems)
    {
        Platform = platform ?? throw new ArgumentNullException(nameof(platform));
        ArgumentNullException.ThrowIfNull(systems);
        Current?.Detach();
        Current = this;
        Scenes = new SceneManager();
        Cameras = new CameraRegistry(this);
        _byStage = new EngineSystem[s_stageCount][];
        Array.Fill(_byStage, []);
        App.IsQuitting = false;
        App.QuitHandler = () => Quit("App.Quit");
        App.OpenUrlHandler = platform.OpenUrl;
        foreach (var system in systems)
        {
            AddSystem(system);
        }
    }

    public static Engine? Current { get; private set; }

    public IPlatform Platform { get; }

    public SceneManager Scenes { get; }

    public FrameClock Clock { get; } = new();

    public InputState Input { get; } = new();

    public CameraRegistry Cameras { get; }

    /// <summary>The engine's systems in the order they were added.</summary>
    public IReadOnlyList<EngineSystem> Systems => _systems;

    public Color ClearColor { get; set; } = new(0.12f, 0.13f, 0.16f);

    public bool IsPaused { get; private set; }

    public bool HasQuit { get; private set; }

    /// <summary>Components created and not destroyed, in creation order.</summary>
    public int LiveComponentCount => _live.Count;

    /// <summary>Converts between the backend's drawing space and the screen space of input and the UI.</summary>
    public ScreenSpace ScreenSpace => new(Platform.Height);

    /// <summary>Adds a system after the ones already there; it runs from the next stage it is hooked into.</summary>
    public T AddSystem<T>(T system)
        where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        system.Attach(this);
        _systems.Add(system);
        foreach (var stage in system.Stages)
        {
            _byStage[(int)stage] = [.. _byStage[(int)stage], system];
        }

        return system;
    }

    /// <summary>The first system that is a <typeparamref name="T"/>, or null.</summary>
    public T? GetSystem<T>()
        where T : class
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            if (_systems[i] is T system)
            {
                return system;
            }
        }

        return null;
    }

    /// <summary>Why the engine quits or quit: the first reason given to <see cref="Quit"/>; null while it runs on.</summary>
    public string? QuitReason => _quitReason;

    /// <summary>Asks for an orderly quit at the end of the current frame. Safe from any thread; the first reason is kept.</summary>
    public void Quit(string reason = "quit requested")
    {
        ArgumentNullException.ThrowIfNull(reason);
        Interlocked.CompareExchange(ref _quitReason, reason, null);
    }

    /// <summary>
    /// Adds a press or release (drawing coordinates) after what the backend reports at the next poll, so scripted
    /// input takes the same path as the player's, whatever the backend. Safe from any thread.
    /// </summary>
    public void InjectPointer(PointerEvent pointerEvent)
    {
        lock (_injected)
        {
            _injected.Add(pointerEvent);
        }
    }

    /// <summary>Runs one frame of <paramref name="deltaTime"/> real seconds.</summary>
    public void Step(float deltaTime)
    {
        if (HasQuit)
        {
            return;
        }

        var traced = _traceFrame;
        Clock.BeginFrame(deltaTime);
        PollPlatform();
        RunSystems(FrameStage.Input);

        Scenes.ApplyPendingLoad();
        Trace(traced, "scene built");
        RunCreation();
        RunSystems(FrameStage.Create);
        Trace(traced, "creation calls");
        RunFirstFrames();
        RunSystems(FrameStage.FirstFrame);
        Trace(traced, "first-frame calls");
        RunFixedSteps();
        Call(_frame, LifeCycle.Frame);
        RunSystems(FrameStage.Frame);
        RunSystems(FrameStage.Tasks);
        RunSystems(FrameStage.Tweens);
        Call(_lateFrame, LifeCycle.LateFrame);
        RunSystems(FrameStage.LateFrame);

        Platform.BeginFrame(ClearColor);
        RunSystems(FrameStage.Draw);
        RunSystems(FrameStage.Gui);
        RunSystems(FrameStage.EndOfFrame);
        Trace(traced, "frame updated and drawn");
        Platform.EndFrame();
        RunSystems(FrameStage.Present);
        Trace(traced, "frame presented");
        _traceFrame = false;

        CommitRemovals();
        if (_quitReason is not null)
        {
            Shutdown();
        }
    }

    /// <summary>
    /// Steps frames on the wall clock until a quit: <see cref="Quit"/>, the window's close button, a signal
    /// (from <paramref name="signals"/>, or from its own while it runs when none are given), or after
    /// <paramref name="maxFrames"/> frames when it is above 0.
    /// </summary>
    public void Run(int maxFrames = 0, QuitSignals? signals = null)
    {
        using var own = signals is null ? new QuitSignals() : null;
        signals ??= own!;
        var watch = Stopwatch.StartNew();
        var last = 0d;
        while (!HasQuit)
        {
            if (signals.Reason is { } signal)
            {
                Quit(signal);
            }

            if (maxFrames > 0 && Clock.FrameCount + 1 >= maxFrames)
            {
                Quit("frame limit " + maxFrames);
            }

            var now = watch.Elapsed.TotalSeconds;
            Step((float)(now - last));
            last = now;
        }
    }

    public void Dispose()
    {
        if (!HasQuit)
        {
            Shutdown();
        }

        foreach (var system in _systems)
        {
            try
            {
                system.OnEngineDisposed();
            }
            catch (Exception e)
            {
                Log.Exception(e, system.GetType().Name);
            }
        }

        Detach();
    }

    /// <summary>The components that override <c>OnGui</c>, in creation order; the GUI system calls them once per pass.</summary>
    internal List<Component> GuiComponents => _gui;

    internal void Track(Component component)
    {
        if (component.Object.ActiveInHierarchy)
        {
            QueueCreation(component);
        }
    }

    internal void OnComponentActivityChanged(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        // Tasks may run before the enable call (started from a creation call, or before creation), so
        // they stop with the component whether or not it was enabled yet.
        var shouldBeEnabled = component.IsActiveAndEnabled;
        if (!shouldBeEnabled)
        {
            component.StopAllTasks();
        }

        if (!component.IsCreated)
        {
            if (component.Object.ActiveInHierarchy)
            {
                QueueCreation(component);
            }

            return;
        }

        if (shouldBeEnabled && !component.IsLiveEnabled)
        {
            component.IsLiveEnabled = true;
            component.Invoke(LifeCycle.Enabled);
        }
        else if (!shouldBeEnabled && component.IsLiveEnabled)
        {
            component.IsLiveEnabled = false;
            component.Invoke(LifeCycle.Disabled);
        }
    }

    /// <summary>Destroys one component of an object that lives on; it leaves the object's list when the frame's removals are committed.</summary>
    internal void DestroyAndDetach(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        DestroyComponent(component);
        _detached.Add(component);
    }

    internal void DestroyComponent(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component.IsLiveEnabled)
        {
            component.IsLiveEnabled = false;
            component.Invoke(LifeCycle.Disabled);
        }

        component.StopAllTasks();
        component.MarkDestroyed();
        _hasDestroyed = true;
        if (component.IsCreated)
        {
            component.Invoke(LifeCycle.Destroyed);
        }
    }

    private static void Trace(bool traced, string stage)
    {
        if (traced)
        {
            StartupTrace.Mark(stage);
        }
    }

    private void PollPlatform()
    {
        Platform.PollInput(_input);
        lock (_injected)
        {
            _input.PointerEvents.AddRange(_injected);
            _injected.Clear();
        }

        Input.Update(_input, ScreenSpace);
        if (Platform.CloseRequested)
        {
            Quit("window closed");
        }

        if (App.TargetFrameRate != _appliedFrameRate)
        {
            _appliedFrameRate = App.TargetFrameRate;
            Platform.SetTargetFrameRate(_appliedFrameRate);
        }

        var focused = Platform.IsFocused;
        if (focused != _focused)
        {
            _focused = focused;
            IsPaused = !focused;
            for (var i = 0; i < _live.Count; i++)
            {
                var component = _live[i];
                if (!component.IsDestroyed && component.Object.ActiveInHierarchy)
                {
                    component.Invoke(IsPaused ? LifeCycle.Paused : LifeCycle.Resumed);
                }
            }
        }
    }

    private void QueueCreation(Component component)
    {
        if (!component.IsPendingCreation)
        {
            component.IsPendingCreation = true;
            _pendingCreation.Add(component);
        }
    }

    private void RunCreation()
    {
        // Creation calls may add components; those join this same pass.
        for (var i = 0; i < _pendingCreation.Count; i++)
        {
            var component = _pendingCreation[i];
            component.IsPendingCreation = false;
            if (component.IsDestroyed || component.IsCreated || !component.Object.ActiveInHierarchy)
            {
                continue;
            }

            component.IsCreated = true;
            _live.Add(component);
            var hooks = ComponentHookCache.For(component.GetType());
            AddIf(hooks, ComponentHooks.FixedStep, _fixedStep, component);
            AddIf(hooks, ComponentHooks.Frame, _frame, component);
            AddIf(hooks, ComponentHooks.LateFrame, _lateFrame, component);
            AddIf(hooks, ComponentHooks.Gui, _gui, component);
            component.Invoke(LifeCycle.Created);
            if (component.IsActiveAndEnabled && !component.IsLiveEnabled)
            {
                component.IsLiveEnabled = true;
                component.Invoke(LifeCycle.Enabled);
            }

            _pendingStart.Add(component);
        }

        _pendingCreation.Clear();
    }

    private void RunFirstFrames()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }

        var count = _pendingStart.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _pendingStart[i];
            if (!component.IsStarted && component.IsActiveAndEnabled)
            {
                component.IsStarted = true;
                component.Invoke(LifeCycle.FirstFrame);
            }
        }

        _pendingStart.RemoveAll(static c => c.IsStarted || c.IsDestroyed);
    }

    private void RunFixedSteps()
    {
        var step = Clock.FixedDeltaTime;
        if (step <= 0f)
        {
            // Time does not pile up while fixed steps are off, so switching them back on is no burst.
            return;
        }

        _fixedAccumulator += Clock.DeltaTime;
        while (_fixedAccumulator >= step)
        {
            _fixedAccumulator -= step;
            Clock.BeginFixedStep();
            Call(_fixedStep, LifeCycle.FixedStep);
            RunSystems(FrameStage.FixedStep);
        }
    }

    private void RunSystems(FrameStage stage)
    {
        var systems = _byStage[(int)stage];
        for (var i = 0; i < systems.Length; i++)
        {
            try
            {
                systems[i].Run(stage);
            }
            catch (Exception e)
            {
                Log.Exception(e, systems[i].GetType().Name + " at " + stage);
            }
        }
    }

    private static void Call(List<Component> components, LifeCycle hook)
    {
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.IsStarted && component.IsActiveAndEnabled)
            {
                component.Invoke(hook);
            }
        }
    }

    private static void AddIf(ComponentHooks hooks, ComponentHooks flag, List<Component> list, Component component)
    {
        if ((hooks & flag) != 0)
        {
            list.Add(component);
        }
    }

    private void CommitRemovals()
    {
        if (!_hasDestroyed)
        {
            return;
        }

        _hasDestroyed = false;
        _live.RemoveAll(static c => c.IsDestroyed);
        _fixedStep.RemoveAll(static c => c.IsDestroyed);
        _frame.RemoveAll(static c => c.IsDestroyed);
        _lateFrame.RemoveAll(static c => c.IsDestroyed);
        _gui.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
        foreach (var component in _detached)
        {
            component.Object.ComponentList.Remove(component);
        }

        _detached.Clear();
    }

    private void Shutdown()
    {
        if (HasQuit)
        {
            return;
        }

        HasQuit = true;
        App.IsQuitting = true;
        Log.Notice("Quit: " + (_quitReason ?? "engine disposed"));
        for (var i = 0; i < _live.Count; i++)
        {
            var component = _live[i];
            if (!component.IsDestroyed && component.Object.ActiveInHierarchy)
            {
                component.Invoke(LifeCycle.Quit);
            }
        }

        RunSystems(FrameStage.Quit);
        try
        {
            Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Exception(e);
        }
    }

    private void Detach()
    {
        if (Current != this)
        {
            return;
        }

        Current = null;
        App.QuitHandler = null;
        App.OpenUrlHandler = null;
    }
}
