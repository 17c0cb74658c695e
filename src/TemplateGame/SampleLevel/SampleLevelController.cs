using Zelk;

namespace TemplateGame;

/// <summary>
/// Starts the sample level on "GamePlay.NEW_GAME" with the player's level, and stops it when the level ends by
/// any route (the level itself, the in-game win or lose button). Comes after <see cref="GameController"/>.
/// </summary>
public sealed class SampleLevelController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public SampleLevel? m_Level;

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
        switch (gameEvent)
        {
            case EventList.GamePlay.NEW_GAME:
                m_Level?.Begin(PlayerData.level);
                break;
            case EventList.GamePlay.LEVEL_WIN:
            case EventList.GamePlay.LEVEL_LOSE:
                m_Level?.Stop();
                break;
        }
    }
}
