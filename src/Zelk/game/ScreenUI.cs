namespace Zelk;

/// <summary>One screen of the UI, on the screen's root object; it appears and disappears through its object's effects.</summary>
public class ScreenUI : _BaseBehaviour
{
    /// <summary>Showing this screen first deactivates every other active screen of the group.</summary>
    public bool isHideAllOtherScreen;

    /// <summary>Hidden through their hide effect when this one is shown (without <see cref="isHideAllOtherScreen"/>).</summary>
    public List<ScreenUI>? listHideHaveEffect;

    /// <summary>Deactivated at once when this one is shown (without <see cref="isHideAllOtherScreen"/>).</summary>
    public List<ScreenUI>? listHideNoEffect;

    public virtual void Show() => EffectUI.DoShowHide(Object, true);

    public virtual void Hide() => EffectUI.DoShowHide(Object, false);

    public virtual void SetActive(bool isActive) => Object.SetActive(isActive);
}
