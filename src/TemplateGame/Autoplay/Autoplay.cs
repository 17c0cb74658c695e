using System.Collections;
using System.Numerics;
using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame;

/// <summary>
/// Plays a scripted run for end-to-end tests: one step every half second of real time, or after the seconds of
/// the wait step before it. "accept" presses the consent panel's accept button through the pointer input path;
/// the level steps raise the events the game's buttons raise. Each step and the end are logged as notices.
/// </summary>
public sealed class Autoplay : Component
{
    public const float STEP_SECONDS = 0.5f;

    public IReadOnlyList<AutoplayStep> Steps { get; set; } = [];

    protected override void OnFirstFrame() => StartTask(Play());

    private static void Raise(string gameEvent) => EventController.RaiseEvent(gameEvent, default);

    private IEnumerator Play()
    {
        var pause = STEP_SECONDS;
        foreach (var step in Steps)
        {
            if (step.IsWait)
            {
                pause = step.Seconds;
                continue;
            }

            yield return Wait.RealSeconds(pause);
            pause = STEP_SECONDS;
            Log.Notice("Autoplay: " + step.Action);
            Run(step.Action);
        }

        Log.Notice("Autoplay done");
    }

    private void Run(string action)
    {
        switch (action)
        {
            case AutoplayStep.Accept:
                PressAccept();
                break;
            case AutoplayStep.Win:
                Raise(EventList.GamePlay.LEVEL_WIN);
                break;
            case AutoplayStep.Lose:
                Raise(EventList.GamePlay.LEVEL_LOSE);
                break;
            default:
                // Next, retry and restart all end the level through its advert, which then starts the next one.
                Raise(EventList.GamePlay.END_LEVEL_ADS);
                break;
        }
    }

    private void PressAccept()
    {
        var button = SceneObject.FindFirst<ConsentController>()?.btnAccept;
        if (button is null || !button.Object.ActiveInHierarchy)
        {
            Log.Notice("Autoplay: no consent panel to accept");
            return;
        }

        var center = DrawingCenter(button.Object);
        Engine.InjectPointer(new PointerEvent(true, center));
        Engine.InjectPointer(new PointerEvent(false, center));
    }

    /// <summary>The centre of an object's rectangle in drawing coordinates (origin top-left).</summary>
    private Vector2 DrawingCenter(SceneObject obj)
    {
        var node = obj.Node;
        while (node.Object.GetComponent<Canvas>() is null && node.Parent is { } parent)
        {
            node = parent;
        }

        var scale = node.Object.GetComponent<Canvas>()?.ScaleFactor ?? 1f;
        var rect = obj.Rect.CanvasRect;
        var pixels = Engine.ScreenSpace.ToDrawing(new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale));
        return pixels.Center;
    }
}
