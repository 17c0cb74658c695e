using Vexel;

namespace Zelk.Tests.services;

/// <summary>A controller that writes its wake-up and every event it receives, with the sender's class, into the log, so they interleave with the hub's own lines.</summary>
public sealed class TraceListener : _BaseBehaviour, IController, IEventListener, IEventAwake
{
    /// <summary>Run at wake-up, after the wake-up line.</summary>
    public Action? OnAwake { get; set; }

    public List<(string Event, object? Sender)> Received { get; } = [];

    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake()
    {
        Log.Info("trace " + Object.Name + " awake");
        OnAwake?.Invoke();
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        Received.Add((gameEvent, param.sender));
        Log.Info("trace " + Object.Name + " " + gameEvent + " from " + (param.sender?.GetType().Name ?? "nobody"));
    }

    public IEnumerable<object?> SendersOf(string gameEvent) => Received.Where(r => r.Event == gameEvent).Select(r => r.Sender);
}
