using Vexel;

namespace Zelk.Tests.core;

/// <summary>A controller that implements every behaviour interface and journals each call with its name.</summary>
public class Probe : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart, IEventUpdate,
    IEventFixedUpdate, IEventLateUpdate, IEventPauseApp, IEventQuitApp
{
    public List<string> Journal { get; set; } = [];

    /// <summary>When set, the probe answers IsActive with this instead of its own active flag.</summary>
    public bool? ActiveOverride { get; set; }

    /// <summary>
    /// Called with the name of each call before it is journalled ("awake", "update", an event's name, ...),
    /// and with "active" from <see cref="IsActive"/>, to raise nested events, destroy or throw at that point.
    /// </summary>
    public Action<string>? OnCall { get; set; }

    public bool RecordFrames { get; set; }

    /// <summary>The delta times of the last per-frame, fixed-step and late calls.</summary>
    public (float Update, float Fixed, float Late) LastDeltas { get; private set; }

    private void Note(string what)
    {
        OnCall?.Invoke(what);
        Journal.Add(Object.Name + "." + what);
    }

    public bool IsActive()
    {
        OnCall?.Invoke("active");
        return ActiveOverride ?? Object.ActiveSelf;
    }

    public virtual void LocateController()
    {
        Controllers.Add(this);
        Note("locate");
    }

    public void OnEventRaise(string gameEvent, EventParam param) => Note(gameEvent);

    public void BehaviourAwake() => Note("awake");

    public void BehaviourStart() => Note("start");

    public void BehaviourUpdate(float deltaTime)
    {
        LastDeltas = LastDeltas with { Update = deltaTime };
        if (RecordFrames)
        {
            Note("update");
        }
    }

    public void BehaviourFixedUpdate(float deltaTime)
    {
        LastDeltas = LastDeltas with { Fixed = deltaTime };
        if (RecordFrames)
        {
            Note("fixed");
        }
    }

    public void BehaviourLateUpdate(float deltaTime)
    {
        LastDeltas = LastDeltas with { Late = deltaTime };
        if (RecordFrames)
        {
            Note("late");
        }
    }

    public void BehaviourPauseApp(bool isPause) => Note(isPause ? "pause" : "resume");

    public void BehaviourQuitApp() => Note("quit");
}
