using Vexel;
using Vexel.UI;

namespace Zelk;

/// <summary>A button that raises a named event on the bus when clicked.</summary>
public class CommonButton : Component
{
    public Button? m_Button;
    public string m_EventName = string.Empty;

    /// <summary>The button on this object, found on first use.</summary>
    public Button? button => m_Button ??= GetComponent<Button>();

    /// <summary>Replaces the run-time listeners with one that raises the event named at click time; authored listeners stay.</summary>
    public void SetEvent(string eventName)
    {
        m_EventName = eventName;
        if (button is not { } target)
        {
            return;
        }

        target.OnClick.RemoveAllListeners();
        target.OnClick.AddListener(() => EventController.RaiseEvent(m_EventName, default));
    }
}
