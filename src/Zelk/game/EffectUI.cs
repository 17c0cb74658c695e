using Vexel;
using Vexel.Tweening;
using Vexel.UI;

namespace Zelk;

/// <summary>
/// A show or a hide transition of a UI object. Screens ask <see cref="DoShowHide(SceneObject, bool)"/>, which plays
/// the last matching transition on the object, or switches the object at once when it has none. One running
/// sequence per object, under the <see cref="EffectID"/> of the component that plays it: starting a transition ends
/// whatever transition of the object still runs and starts over.
/// </summary>
public class EffectUI : Component
{
    public enum ActionType
    {
        SHOW = 0,
        HIDE = 1,
    }

    public enum EffectType
    {
        INSTANTLY = 0,
        GROUP_CANVAS_FADE = 1,
    }

    public ActionType action = ActionType.SHOW;
    public EffectType effect = EffectType.INSTANTLY;
    public Ease ease = Ease.InQuad;

    /// <summary>Seconds of the fade.</summary>
    public float time = 0.3f;

    private Sequence m_Sequence;

    /// <summary>The action is part of it, so the show and the hide of one object carry different identifiers.</summary>
    private string EffectID => "EffectUI_" + action + Object.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Shows or hides <paramref name="obj"/> through the last of its own (not its children's) matching effects.</summary>
    public static void DoShowHide(SceneObject obj, bool isShow)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var wanted = isShow ? ActionType.SHOW : ActionType.HIDE;
        EffectUI? last = null;
        foreach (var component in obj.Components)
        {
            if (component is EffectUI { IsDestroyed: false } effectUI && effectUI.action == wanted)
            {
                last = effectUI;
            }
        }

        if (last is null)
        {
            obj.SetActive(isShow);
            return;
        }

        last.DoShowHide(isShow);
    }

    /// <summary>Plays this component's own transition on its object.</summary>
    public void TestEffect() => DoShowHide(Object, action == ActionType.SHOW);

    private void DoShowHide(bool isShow)
    {
        if (effect == EffectType.INSTANTLY)
        {
            Object.SetActive(isShow);
            return;
        }

        var sequence = SetUpEffect();
        if (effect == EffectType.GROUP_CANVAS_FADE && GroupCanvasFade(isShow ? 0f : 1f, isShow ? 1f : 0f, time, ease) is { } fade)
        {
            sequence.Join(fade);
        }

        sequence.OnComplete(() =>
        {
            if (!isShow)
            {
                Object.SetActive(false);
            }
        });
    }

    private Sequence SetUpEffect()
    {
        // A hide that outlived a later show would switch the object off under it, and a show would undo a
        // later hide, so the object's other transitions end too, whatever their identifiers.
        foreach (var component in Object.Components)
        {
            if (component is EffectUI other)
            {
                other.m_Sequence.Kill();
            }
        }

        Tweens.Kill(EffectID);
        if (!Object.ActiveSelf)
        {
            // A hide then also plays on an object that was off.
            Object.SetActive(true);
        }

        m_Sequence = Tweens.Sequence().SetId(EffectID).SetTarget(this);
        return m_Sequence;
    }

    /// <summary>The fade of the canvas group on this object, from <paramref name="from"/> at once; none when there is no group.</summary>
    private Tween? GroupCanvasFade(float from, float to, float time, Ease ease)
    {
        if (GetComponent<CanvasGroup>() is not { } group)
        {
            return null;
        }

        group.Alpha = from;
        return group.TweenAlpha(to, time).SetEase(ease);
    }
}
