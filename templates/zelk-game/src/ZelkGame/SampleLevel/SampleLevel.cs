using System.Numerics;
using Vexel;
using Vexel.UI;
using Zelk;

namespace ZelkGame;

/// <summary>
/// The placeholder level: one button that wins it through the bus. Replace this folder with the game's own
/// level; it reports its end the same way, with <see cref="EventList.GamePlay.LEVEL_WIN"/> or
/// <see cref="EventList.GamePlay.LEVEL_LOSE"/> raised on <see cref="EventController"/>.
/// </summary>
public static class SampleLevel
{
    public static readonly Color ButtonColor = Color.FromRgb(46, 125, 50);

    public static void Build(SceneNode parent)
    {
        var level = SceneObject.CreateUI("SampleLevel", parent);
        level.Rect.Stretch();
        var win = GameScene.AddButton(level.Node, "WinButton", "Win", new Vector2(0f, -200f), ButtonColor, Color.White);
        win.OnClick.AddAuthoredListener(() => EventController.RaiseEvent(EventList.GamePlay.LEVEL_WIN, default));
    }
}
