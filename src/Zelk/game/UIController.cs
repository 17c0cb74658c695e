using Vexel.UI;

namespace Zelk;

/// <summary>
/// Wires the screens' buttons to the level events at the first frame and shows the screen of the game state after
/// each level event; it comes after <see cref="GameController"/> in delivery order, so the state is already set.
/// </summary>
public class UIController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart() => SetEventUI(UI);

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        switch (gameEvent)
        {
            case EventList.GamePlay.NEW_GAME:
            case EventList.GamePlay.LEVEL_WIN:
            case EventList.GamePlay.LEVEL_LOSE:
                UI.ShowScreenByGameState();
                break;
        }
    }

    public void SetEventUI(UIGroup? UI)
    {
        if (UI is null)
        {
            return;
        }

        if (UI.screenInGame is { } inGame)
        {
            SetEvent(inGame.btnRestart, static () => Raise(EventList.GamePlay.END_LEVEL_ADS));
            SetEvent(inGame.btnLevelWin, static () => Raise(EventList.GamePlay.LEVEL_WIN));
            SetEvent(inGame.btnLevelLose, static () => Raise(EventList.GamePlay.LEVEL_LOSE));
        }

        if (UI.screenLevelLose is { } lose)
        {
            SetEvent(lose.btnRetry, static () => Raise(EventList.GamePlay.END_LEVEL_ADS));
        }

        if (UI.screenLevelWin is { } win)
        {
            SetEvent(win.btnNext, static () => Raise(EventList.GamePlay.END_LEVEL_ADS));
        }
    }

    private static void Raise(string gameEvent) => EventController.RaiseEvent(gameEvent, default);

    /// <summary>Replaces the run-time listeners with <paramref name="action"/>; authored listeners stay.</summary>
    private static void SetEvent(Button? button, Action action)
    {
        if (button is null)
        {
            return;
        }

        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(action);
    }
}
