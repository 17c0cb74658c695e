using System.Globalization;
using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame;

/// <summary>
/// Writes the level number on the HUD at each level start, and the level just played on the win and lose cards.
/// Comes after <see cref="GameController"/> in delivery order, so the player's level is already updated.
/// </summary>
public sealed class HudController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public Label? m_Label;
    public Label? m_WinLabel;
    public Label? m_LoseLabel;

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
                Show(m_Label, "Level " + Number(PlayerData.level));
                break;
            case EventList.GamePlay.LEVEL_WIN:
                Show(m_WinLabel, "Level " + Number(PlayerData.levelTracking) + " cleared");
                break;
            case EventList.GamePlay.LEVEL_LOSE:
                Show(m_LoseLabel, "Level " + Number(PlayerData.levelTracking));
                break;
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Show(Label? label, string text)
    {
        if (label is null)
        {
            return;
        }

        label.Text = text;
        Log.Info("Label: " + text);
    }
}
