using System.Collections;

namespace Vexel;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls the life-cycle methods in this order:
/// <see cref="OnCreated"/> once the object is first active in the hierarchy, <see cref="OnEnabled"/>,
/// <see cref="OnFirstFrame"/> before the first frame in which it is active and enabled, then every frame
/// <see cref="OnFixedStep"/>, <see cref="OnFrame"/>, <see cref="OnLateFrame"/> and <see cref="OnGui"/>
/// while active and enabled; <see cref="OnDisabled"/> and <see cref="OnDestroyed"/> at the end.
/// Only the per-frame methods a class overrides cost anything.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    private bool _enabled = true;
    private List<FrameTask>? _tasks;

    public SceneObject Object => _object ?? throw new InvalidOperationException("The component is not on a scene object.");

    public SceneNode Node => Object.Node;

    public Engine Engine => Object.Engine;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_object is not null)
            {
                Engine.OnComponentActivityChanged(this);
            }
        }
    }

    public bool IsDestroyed { get; private set; }

    /// <summary>
    /// Raised once, when the component is destroyed: after its disable call and before its destroy call, so
    /// whoever holds it can let go before anything else runs. The handlers are dropped afterwards.
    /// </summary>
    public event Action<Component>? Destroyed;

    /// <summary>Enabled, on an object that is active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _object is { ActiveInHierarchy: true };

    internal bool IsCreated { get; set; }

    internal bool IsStarted { get; set; }

    /// <summary>Whether <see cref="OnEnabled"/> was the last of the enable/disable pair to run.</summary>
    internal bool IsLiveEnabled { get; set; }

    internal bool IsPendingCreation { get; set; }

    /// <summary>Its copy while a template copy that holds it is under way; null otherwise.</summary>
    internal Component? CopyInProgress { get; set; }

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    /// <summary>
    /// Starts a frame task that runs up to its first yield now. It ends when this component is disabled
    /// or destroyed. Yield null for the next frame or one of the <see cref="Wait"/> values.
    /// </summary>
    public FrameTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new FrameTask(this, routine);
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"Frame task not started: '{Object.Name}' is inactive or its component is disabled");
            task.Stop();
            return task;
        }

        var runner = Engine.GetSystem<TaskRunner>() ?? throw new InvalidOperationException("The engine has no task runner.");
        (_tasks ??= []).Add(task);
        runner.Start(task);
        return task;
    }

    public void StopAllTasks()
    {
        if (_tasks is null)
        {
            return;
        }

        if (_tasks.Count == 0)
        {
            return;
        }

        // Stopping a task removes it from the list, so stop a copy.
        foreach (var task in _tasks.ToArray())
        {
            task.Stop();
        }

        _tasks.Clear();
    }

    /// <summary>Removes this component from its object now, with its disable and destroy calls.</summary>
    public void Destroy()
    {
        if (_object is not null && !IsDestroyed)
        {
            Engine.DestroyAndDetach(this);
        }
    }

    public override string ToString() => $"{_object?.Name} ({GetType().Name})";

    internal void Attach(SceneObject owner) => _object = owner;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        SceneObject.OnLivenessChanged();
        var handlers = Destroyed;
        Destroyed = null;
        try
        {
            handlers?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name} on '{_object?.Name}' in a {nameof(Destroyed)} handler");
        }
    }

    /// <summary>Calls one life-cycle method; an exception is logged, never passed on to the loop.</summary>
    internal void Invoke(LifeCycle hook)
    {
        try
        {
            switch (hook)
            {
                case LifeCycle.Created: OnCreated(); break;
                case LifeCycle.Enabled: OnEnabled(); break;
                case LifeCycle.FirstFrame: OnFirstFrame(); break;
                case LifeCycle.FixedStep: OnFixedStep(); break;
                case LifeCycle.Frame: OnFrame(); break;
                case LifeCycle.LateFrame: OnLateFrame(); break;
                case LifeCycle.Gui: OnGui(); break;
                case LifeCycle.Paused: OnAppPause(true); break;
                case LifeCycle.Resumed: OnAppPause(false); break;
                case LifeCycle.Quit: OnAppQuit(); break;
                case LifeCycle.Disabled: OnDisabled(); break;
                case LifeCycle.Destroyed: OnDestroyed(); break;
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{GetType().Name} on '{_object?.Name}' in {hook}");
        }
    }

    internal void ForgetTask(FrameTask task) => _tasks?.Remove(task);

    protected virtual void OnCreated()
    {
    }

    protected virtual void OnEnabled()
    {
    }

    protected virtual void OnFirstFrame()
    {
    }

    protected virtual void OnFixedStep()
    {
    }

    protected virtual void OnFrame()
    {
    }

    protected virtual void OnLateFrame()
    {
    }

    /// <summary>
    /// One immediate-mode GUI pass, after the canvases are drawn: called several times a frame (layout, each
    /// input event, repaint; see <see cref="Gui.Event"/>) by the engine's <see cref="GuiSystem"/>.
    /// </summary>
    protected virtual void OnGui()
    {
    }

    /// <summary>True when the app goes to the background, false when it comes back.</summary>
    protected virtual void OnAppPause(bool isPaused)
    {
    }

    protected virtual void OnAppQuit()
    {
    }

    protected virtual void OnDisabled()
    {
    }

    protected virtual void OnDestroyed()
    {
    }
}
