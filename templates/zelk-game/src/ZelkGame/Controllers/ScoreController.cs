using Vexel;
using Vexel.UI;
using Zelk;

namespace ZelkGame;

/// <summary>
/// The game's own controller, a pattern for more: it hears every event of the bus and shows the levels won
/// this run on its label.
/// </summary>
public sealed class ScoreController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public Label? m_Label;

    public int Wins { get; private set; }

    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake() => Wins = 0;

    public void BehaviourStart() => Show();

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (string.Equals(gameEvent, EventList.GamePlay.LEVEL_WIN, StringComparison.Ordinal))
        {
            Wins++;
            Show();
        }
    }

    private void Show()
    {
        if (m_Label is null)
        {
            return;
        }

        m_Label.Text = "Wins: " + Wins;
        Log.Info("Score: " + m_Label.Text);
    }
}
