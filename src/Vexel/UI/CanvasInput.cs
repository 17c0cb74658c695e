namespace Vexel.UI;

/// <summary>
/// Routes the pointer to the UI through the current <see cref="EventRouter"/>: a press picks the top-most
/// raycast target under the pointer, in the layout as it stands in that frame, and the nearest button at or
/// above it; releasing over that same button clicks it. Runs after the components' per-frame calls. While an engine
/// tool such as the log viewer is drawn over the game, the UI gets no input.
/// </summary>
public sealed class CanvasInput : EngineSystem
{
    private readonly List<EventRouter> _routers = [];
    private Button? _pressed;

    public CanvasInput()
        : base(FrameStage.Frame)
    {
    }

    /// <summary>The first enabled router, or null.</summary>
    public EventRouter? CurrentRouter => _routers.Count > 0 ? _routers[0] : null;

    internal void Add(EventRouter router) => _routers.Add(router);

    internal void Remove(EventRouter router)
    {
        if (CurrentRouter == router)
        {
            Release();
        }

        _routers.Remove(router);
    }

    protected internal override void Run(FrameStage stage)
    {
        if (CurrentRouter is not { } router || Engine.GetSystem<CanvasRenderer>() is not { } canvases)
        {
            return;
        }

        if (Engine.GetSystem<GuiSystem>() is { IsToolShown: true })
        {
            Release();
            return;
        }

        var input = Engine.Input;
        if (input.PointerPressed)
        {
            router.LastHit = canvases.Raycast(input.PointerPosition);
            _pressed = FindButton(router.LastHit);
            if (_pressed is not null)
            {
                _pressed.IsPressed = true;
            }
        }
        else if (input.PointerReleased && _pressed is { } pressed)
        {
            var over = FindButton(canvases.Raycast(input.PointerPosition));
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
