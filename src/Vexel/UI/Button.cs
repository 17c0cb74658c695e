namespace Vexel.UI;

/// <summary>
/// Clicks when the pointer is pressed and released over its object's raycast target while it is
/// interactable. Its target graphic is tinted while pressed and while not interactable.
/// </summary>
public sealed class Button : Component
{
    public ButtonClickedEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The graphic tinted by the button's state; the first graphic on the object unless set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public Color NormalTint { get; set; } = Color.White;

    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; internal set; }

    /// <summary>Interactable itself and not inside a canvas group that forbids interaction.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable)
            {
                return false;
            }

            for (var node = Node; node is not null; node = node.Parent)
            {
                if (node.Object.GetComponent<CanvasGroup>() is { Interactable: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    internal Color CurrentTint => !IsInteractable ? DisabledTint : IsPressed ? PressedTint : NormalTint;

    /// <summary>Clicks it as the pointer would: nothing happens unless it is live and interactable.</summary>
    public void Click()
    {
        if (IsActiveAndEnabled && IsInteractable)
        {
            OnClick.Invoke();
        }
    }

    protected override void OnCreated() => TargetGraphic ??= GetComponent<Graphic>();
}
