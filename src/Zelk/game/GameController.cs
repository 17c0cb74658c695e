using System.Globalization;
using Zelk.TrackingEvent;

namespace Zelk;

/// <summary>
/// The level loop: a level starts on "GamePlay.NEW_GAME" and ends on "GamePlay.LEVEL_WIN" or "GamePlay.LEVEL_LOSE".
/// It keeps the running level in <see cref="Game"/> and the progress in <see cref="PlayerSecret"/>, and reports each
/// start and end to analytics through the services hub. The first level starts at the bus's first-frame step.
/// </summary>
public class GameController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart() => EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, default);

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        switch (gameEvent)
        {
            case EventList.GamePlay.NEW_GAME:
                Game.gameState = GameState.Playing;
                OnNewGame();
                break;
            case EventList.GamePlay.LEVEL_WIN:
                Game.gameState = GameState.Win;
                OnGameOver();
                break;
            case EventList.GamePlay.LEVEL_LOSE:
                Game.gameState = GameState.Lose;
                OnGameOver();
                break;
        }
    }

    /// <summary>
    /// Levels 1 to 9 each have a milestone, then only multiples of the level's leading power of ten (10, 20 … 90,
    /// 100, 200 …); level 0 has one and negative levels none.
    /// </summary>
    internal static bool IsMilestone(int level)
    {
        var digits = level.ToString(CultureInfo.InvariantCulture).Length;
        var step = (int)MathF.Floor(MathF.Pow(10f, digits - 1));
        return level % step == 0;
    }

    private void OnNewGame()
    {
        Game.SetTimeStartLevel();
        PlayerData.levelTracking = PlayerData.level;
        PushPlayLevelEvent();
    }

    private void PushPlayLevelEvent()
    {
        var n = PlayerData.levelTracking;
        Services.PushEvent(new PlayLevel());
        if (n != PlayerData.levelFirstTime)
        {
            PlayerData.levelFirstTime = n;
            Services.PushEvent(new PlayLevelFirstTime());
            Services.SetUserProperty("Level", n.ToString(CultureInfo.InvariantCulture));
        }

        if (IsMilestone(n))
        {
            Services.PushEvent(string.Format(CultureInfo.InvariantCulture, "play_level_{0}", n), 1f, null);
        }
    }

    private void OnGameOver()
    {
        Game.SetTimeEndLevel();
        if (Game.gameState == GameState.Win)
        {
            PlayerData.AddLevel();
        }

        Services.PushEvent(new GameOver());
    }
}
