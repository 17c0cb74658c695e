using System.Collections;
using System.Numerics;
using Vexel;
using Vexel.UI;
using Zelk;

namespace TemplateGame;

/// <summary>
/// Plays a scripted run for end-to-end tests: one step every half second of real time, or after the seconds of
/// the wait step before it. Each step presses a button through the pointer input path, as a player would: "accept"
/// the consent panel's, the level steps those of the level screens. A step whose button is not on screen presses
/// nothing and says so. Each step and the end are logged as notices. The steps after a "repeat" play again and
/// again until the game quits, so such a run never logs the end; a last "quit" step quits the game in order, as
/// its own quit does.
/// </summary>
public sealed class Autoplay : Component
{
    public const float STEP_SECONDS = 0.5f;

    public IReadOnlyList<AutoplayStep> Steps { get; set; } = [];

    protected override void OnFirstFrame() => StartTask(Play());

    private IEnumerator Play()
    {
        var pause = STEP_SECONDS;
        var loopStart = -1;
        for (var i = 0; i < Steps.Count; i++)
        {
            var step = Steps[i];
            if (step.IsWait)
            {
                pause = step.Seconds;
            }
            else if (step.IsRepeat)
            {
                loopStart = i;
            }
            else
            {
                yield return Wait.RealSeconds(pause);
                pause = STEP_SECONDS;
                Log.Notice("Autoplay: " + step.Action);
                if (step.IsQuit)
                {
                    break;
                }

                Run(step.Action);
            }

            if (i == Steps.Count - 1 && loopStart >= 0)
            {
                i = loopStart;
            }
        }

        // The last press reaches the buttons in the next frame's input; "done" means it has.
        yield return null;
        Log.Notice("Autoplay done");
        if (Steps.Count > 0 && Steps[^1].IsQuit)
        {
            App.Quit();
        }
    }

    private void Run(string action)
    {
        var ui = Pool.Get<UIGroup>();
        var button = action switch
        {
            AutoplayStep.Accept => SceneObject.FindFirst<ConsentController>()?.btnAccept,
            AutoplayStep.Win => ui.screenInGame?.btnLevelWin,
            AutoplayStep.Lose => ui.screenInGame?.btnLevelLose,
            AutoplayStep.Restart => ui.screenInGame?.btnRestart,
            AutoplayStep.Next => ui.screenLevelWin?.btnNext,
            AutoplayStep.Retry => ui.screenLevelLose?.btnRetry,
            _ => null,
        };
        if (button is null || !button.Object.ActiveInHierarchy)
        {
            Log.Notice("Autoplay: no " + action + " button on screen");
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
