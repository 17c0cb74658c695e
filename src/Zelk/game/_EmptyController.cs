using Vexel;

namespace Zelk;

/// <summary>The pattern for a new controller.</summary>
public class _EmptyController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart()
    {
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (string.Equals(gameEvent, EventList.NONE, StringComparison.Ordinal))
        {
            Log.Info("event none");
        }
    }
}
