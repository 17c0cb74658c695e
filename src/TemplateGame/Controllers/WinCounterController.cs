using Zelk;

namespace TemplateGame;

/// <summary>Counts the wins of this run; the HUD reads the count when it updates.</summary>
public sealed class WinCounterController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public int Wins { get; private set; }

    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake() => Wins = 0;

    public void BehaviourStart()
    {
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (string.Equals(gameEvent, EventList.GamePlay.LEVEL_WIN, StringComparison.Ordinal))
        {
            Wins++;
        }
    }
}
