using Vexel;
using Vexel.Tweening;

namespace Zelk;

/// <summary>A developer's helper: bobs the UI's hello text up and down, and reloads the first scene on the space key.</summary>
public class TestController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart, IEventUpdate
{
    /// <summary>How far the hello text moves down, in canvas units, and the seconds it takes.</summary>
    public const float BOB_DISTANCE = 200f;
    public const float BOB_SECONDS = 2f;

    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart()
    {
        Log.Info("textHello");
        if (UI.textHello is not { } text)
        {
            return;
        }

        var rect = text.Object.Rect;
        rect.TweenAnchoredPositionY(rect.AnchoredPosition.Y - BOB_DISTANCE, BOB_SECONDS).SetLoops(-1, LoopType.Yoyo);
    }

    public void BehaviourUpdate(float deltaTime)
    {
        if (!Input.GetKeyDown(Key.Space))
        {
            return;
        }

        Log.Info("Reload Scene");
        Tweens.KillAll();
        Tweens.Clear();
        Engine.Scenes.LoadScene(0);
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (string.Equals(gameEvent, EventList.NONE, StringComparison.Ordinal))
        {
            Log.Info("event none");
        }
    }
}
