using Vexel;
using Vexel.Tweening;
using Vexel.UI;

namespace Zelk;

/// <summary>
/// A button that shows a randomly chosen picture and drops off the screen when pressed, once: the press makes it
/// no longer pressable.
/// </summary>
public class GameButton : Component
{
    /// <summary>Anchored height the button falls to, below any screen.</summary>
    public const float FALL_TO_Y = -1500f;

    /// <summary>Drawn above the canvas it sits on while it falls.</summary>
    public const int FALL_SORT_ORDER = 10;

    public Image? beforeCutImg;
    public Button? button;

    /// <summary>Seconds of the drop.</summary>
    public float fallTime = 0.5f;

    public Ease fallEase = Ease.InQuad;
    public List<Texture2D> listSprite = [];

    protected override void OnFirstFrame()
    {
        if (beforeCutImg is not null && listSprite.Count > 0)
        {
            beforeCutImg.Texture = RandomUtils.Sample(listSprite);
        }

        if (button is null)
        {
            return;
        }

        var pressed = button;
        pressed.Interactable = true;
        pressed.OnClick.AddListener(() =>
        {
            pressed.Interactable = false;
            if (pressed.GetComponent<Canvas>() is { } canvas)
            {
                // The order only counts on a canvas that sorts itself.
                canvas.OverrideSorting = true;
                canvas.SortOrder = FALL_SORT_ORDER;
            }

            pressed.Object.Rect.TweenAnchoredPositionY(FALL_TO_Y, fallTime).SetEase(fallEase);
        });
    }
}
