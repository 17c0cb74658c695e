using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame;

/// <summary>Shows the number of wins on the HUD label. Comes after <see cref="WinCounterController"/> in delivery order.</summary>
public sealed class HudController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public Label? m_Label;

    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart() => Show("Press the button");

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (string.Equals(gameEvent, EventList.GamePlay.LEVEL_WIN, StringComparison.Ordinal))
        {
            Show("Wins: " + (Controllers.Get<WinCounterController>()?.Wins ?? 0));
        }
    }

    private void Show(string text)
    {
        if (m_Label is null)
        {
            return;
        }

        m_Label.Text = text;
        Log.Info("Label: " + text);
    }
}
