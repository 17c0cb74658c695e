using System.Numerics;

namespace Vexel.UI;

/// <summary>
/// Routes the pointer to the UI: a press picks the top-most raycast target under the pointer and the
/// nearest button at or above it; releasing over that same button clicks it. While disabled, the UI gets no input.
/// </summary>
public sealed class EventRouter : Component
{
    private static readonly List<EventRouter> s_enabled = [];
    private Button? _pressed;

    /// <summary>The first enabled router; null when there is none. When it is disabled, the next one takes over.</summary>
    public static EventRouter? Current => s_enabled.Count > 0 ? s_enabled[0] : null;

    /// <summary>The graphic under the pointer at the last press, for tests and tools.</summary>
    public Graphic? LastHit { get; private set; }

    internal static void ResetAll() => s_enabled.Clear();

    protected override void OnEnabled() => s_enabled.Add(this);

    protected override void OnDisabled()
    {
        s_enabled.Remove(this);
        Release();
    }

    protected override void OnFrame()
    {
        if (Current != this)
        {
            return;
        }

        if (Input.PointerPressed)
        {
            LastHit = Engine.CanvasRaycast(ToDrawing(Input.PointerPosition));
            _pressed = FindButton(LastHit);
            if (_pressed is not null)
            {
                _pressed.IsPressed = true;
            }
        }
        else if (Input.PointerReleased && _pressed is { } pressed)
        {
            var over = FindButton(Engine.CanvasRaycast(ToDrawing(Input.PointerPosition)));
            Release();
            if (over == pressed)
            {
                pressed.Click();
            }
        }
    }

    private void Release()
    {
        if (_pressed is not null)
        {
            _pressed.IsPressed = false;
            _pressed = null;
        }
    }

    private static Vector2 ToDrawing(Vector2 pointer) => new(pointer.X, Screen.Height - pointer.Y);

    private static Button? FindButton(Graphic? hit)
    {
        for (var node = hit?.Node; node is not null; node = node.Parent)
        {
            if (node.Object.GetComponent<Button>() is { IsActiveAndEnabled: true } button)
            {
                return button.IsInteractable ? button : null;
            }
        }

        return null;
    }
}
