using System.Numerics;

namespace Vexel;

/// <summary>
/// The immediate-mode GUI: runs the passes of a frame (<see cref="GuiEventType.Layout"/>, one per input event,
/// <see cref="GuiEventType.Repaint"/>) over the components that override <c>OnGui</c>, then over the engine's
/// tools, then over the floating windows queued in the pass. Controls get ids in call order, so a control
/// keeps its id while the same controls are called in the same order. The layout pass records where the
/// controls are; a press goes to the top-most one under the pointer (windows above the rest, later calls
/// above earlier ones). Only the repaint pass draws. A frame without anything to draw does no pass at all.
/// </summary>
public sealed class GuiSystem : EngineSystem
{
    private static GuiSystem? s_current;

    private readonly GuiEvent _event = new();
    private readonly List<GuiEvent.Pending> _events = new(16);
    private readonly List<Hit> _hits = new(64);
    private readonly List<Group> _groups = new(8);
    private readonly List<Window> _windows = new(4);
    private readonly List<IGuiDrawer> _drawers = [];
    private Vector2 _lastPointer;
    private int _nextId;
    private int _layer;
    private int _mouseTarget;
    private int _wheelTarget;
    private int _hoverTarget;

    public GuiSystem()
        : base(FrameStage.Gui)
    {
    }

    public GuiSkin Skin { get; } = new();

    /// <summary>Tints backgrounds; white at the start of every pass.</summary>
    public Color BackgroundColor { get; set; } = Color.White;

    /// <summary>Tints text; white at the start of every pass.</summary>
    public Color ContentColor { get; set; } = Color.White;

    /// <summary>The pressed control, 0 for none.</summary>
    public int HotControl { get; internal set; }

    /// <summary>The control that takes the keys, 0 for none. A press moves it to the text field under the pointer, or to none.</summary>
    public int KeyboardControl { get; internal set; }

    internal static GuiSystem Current =>
        s_current ?? throw new InvalidOperationException("GUI controls can only be called inside an OnGui pass.");

    internal GuiEvent Event => _event;

    internal GuiTextEditor Editor { get; } = new();

    /// <summary>Where the pressed scroll bar's thumb was grabbed, from its top.</summary>
    internal float ThumbGrip { get; set; }

    internal IPlatform Platform => Engine.Platform;

    internal void AddDrawer(IGuiDrawer drawer) => _drawers.Add(drawer);

    internal int NextId() => ++_nextId;

    /// <summary>A rectangle in the current group's coordinates, in drawing coordinates.</summary>
    internal Rect ToScreen(Rect rect)
    {
        var offset = _groups.Count == 0 ? Vector2.Zero : _groups[^1].Offset;
        return new Rect(rect.X + offset.X, rect.Y + offset.Y, rect.Width, rect.Height);
    }

    internal Rect Clip => _groups.Count == 0 ? new Rect(0f, 0f, Platform.Width, Platform.Height) : _groups[^1].Clip;

    /// <summary>Declares where a control is, in drawing coordinates, for hit-testing; only the visible part counts.</summary>
    internal void Register(int id, Rect screenRect, bool scrolls = false, bool takesKeys = false)
    {
        if (_event.Type != GuiEventType.Layout)
        {
            return;
        }

        var visible = screenRect.Intersect(Clip);
        if (visible.Width > 0f && visible.Height > 0f)
        {
            _hits.Add(new Hit(id, visible, _layer, scrolls, takesKeys));
        }
    }

    /// <summary>The pointer went down over this control in this pass.</summary>
    internal bool IsPressTarget(int id) => _event.Type == GuiEventType.MouseDown && _mouseTarget == id;

    internal bool IsWheelTarget(int id) => _event.Type == GuiEventType.ScrollWheel && _wheelTarget == id;

    /// <summary>The pointer is over this control and no other control is pressed.</summary>
    internal bool IsHover(int id) => _hoverTarget == id && (HotControl == 0 || HotControl == id);

    /// <summary>Whether the pointer of this event lies on the visible part of a rectangle in drawing coordinates.</summary>
    internal bool IsPointerOver(Rect screenRect) => screenRect.Intersect(Clip).Contains(_event.MousePosition);

    internal void PushGroup(Rect screenClip, Vector2 offset, bool fromRoot = false)
    {
        var clip = fromRoot ? screenClip : screenClip.Intersect(Clip);
        _groups.Add(new Group(offset, clip));
        if (_event.Type == GuiEventType.Repaint)
        {
            Platform.PushClip(clip);
        }
    }

    /// <summary>Clips to a rectangle in drawing coordinates, keeping the group's coordinates; ended by <see cref="PopGroup"/>.</summary>
    internal void PushClip(Rect screenClip) =>
        PushGroup(screenClip, _groups.Count == 0 ? Vector2.Zero : _groups[^1].Offset);

    internal void PopGroup()
    {
        if (_groups.Count == 0)
        {
            throw new InvalidOperationException("A scroll view or group was ended without being begun.");
        }

        _groups.RemoveAt(_groups.Count - 1);
        if (_event.Type == GuiEventType.Repaint)
        {
            Platform.PopClip();
        }
    }

    internal void QueueWindow(int id, Rect rect, Action<int> draw, string title, GuiStyle style) =>
        _windows.Add(new Window(id, rect, draw, title, style));

    /// <summary>Draws a style's background and text in one of its states (repaint only).</summary>
    internal void Draw(Rect screenRect, GuiStyle style, string text, GuiStyleState state)
    {
        if (state.Background is { } background && BackgroundColor.A > 0f)
        {
            Platform.DrawTexture(background, screenRect, BackgroundColor);
        }

        DrawText(screenRect, style, text, state.TextColor, 0f);
    }

    /// <summary>Text placed by the style's alignment inside its padding, moved left by <paramref name="scrollX"/>.</summary>
    internal void DrawText(Rect screenRect, GuiStyle style, string text, Color color, float scrollX)
    {
        var tint = color.Multiply(ContentColor);
        if (text.Length == 0 || tint.A <= 0f)
        {
            return;
        }

        Platform.DrawText(text, TextOrigin(screenRect, style, text) - new Vector2(scrollX, 0f), style.EffectiveFontSize, tint);
    }

    internal Vector2 TextOrigin(Rect screenRect, GuiStyle style, string text)
    {
        var padding = style.Padding;
        var measured = Platform.MeasureText(text, style.EffectiveFontSize);
        var column = (int)style.Alignment % 3;
        var row = (int)style.Alignment / 3;
        var innerWidth = screenRect.Width - padding.Horizontal;
        var innerHeight = screenRect.Height - padding.Vertical;
        return new Vector2(
            screenRect.X + padding.Left + ((innerWidth - measured.X) * column / 2f),
            screenRect.Y + padding.Top + ((innerHeight - measured.Y) * row / 2f));
    }

    protected internal override void Run(FrameStage stage)
    {
        var input = Engine.Input;
        var pointer = Engine.ScreenSpace.ToDrawing(input.PointerPosition);
        var lastPointer = _lastPointer;
        _lastPointer = pointer;
        if (Engine.GuiComponents.Count == 0 && !IsToolShown)
        {
            return;
        }

        CollectEvents(input, pointer, lastPointer);
        s_current = this;
        try
        {
            for (var i = 0; i < _events.Count; i++)
            {
                RunPass(_events[i], pointer);
                if (i == 0)
                {
                    PutTypingBeforeAPressThatEndsIt();
                }
            }
        }
        finally
        {
            s_current = null;
            _groups.Clear();
        }
    }

    /// <summary>An engine tool, such as the log viewer, is drawn over the game.</summary>
    internal bool IsToolShown
    {
        get
        {
            for (var i = 0; i < _drawers.Count; i++)
            {
                if (_drawers[i].IsShown)
                {
                    return true;
                }
            }

            return false;
        }
    }

    private void CollectEvents(InputState input, Vector2 pointer, Vector2 lastPointer)
    {
        _events.Clear();
        _events.Add(new GuiEvent.Pending(GuiEventType.Layout, pointer));
        if (input.PointerPressed)
        {
            _events.Add(new GuiEvent.Pending(GuiEventType.MouseDown, pointer));
        }
        else if (input.PointerHeld && pointer != lastPointer)
        {
            _events.Add(new GuiEvent.Pending(GuiEventType.MouseDrag, pointer, pointer - lastPointer));
        }
        else if (input.PointerReleased)
        {
            _events.Add(new GuiEvent.Pending(GuiEventType.MouseUp, pointer));
        }

        if (input.Scroll != 0f)
        {
            _events.Add(new GuiEvent.Pending(GuiEventType.ScrollWheel, pointer, new Vector2(0f, input.Scroll)));
        }

        // Characters and keys in the order they came: erasing then typing within one frame keeps what was typed.
        // A character whose place the backend does not know counts as typed before the keys.
        var typed = input.TypedText;
        var typedAfterKeys = input.TypedAfterKeys;
        var keys = input.KeysPressed;
        var next = 0;
        for (var k = 0; k <= keys.Count; k++)
        {
            for (; next < typed.Length && (next >= typedAfterKeys.Count || typedAfterKeys[next] <= k); next++)
            {
                _events.Add(new GuiEvent.Pending(GuiEventType.KeyDown, pointer, Character: typed[next]));
            }

            if (k < keys.Count)
            {
                _events.Add(new GuiEvent.Pending(GuiEventType.KeyDown, pointer, Key: keys[k]));
            }
        }

        _events.Add(new GuiEvent.Pending(GuiEventType.Repaint, pointer));
    }

    /// <summary>
    /// A press and typing in one frame (a slow frame, a quick hand) come without their order. Typing goes to the
    /// focused control before a press that takes the focus away to a control that takes no keys: the typing came first,
    /// as a press there would have sent it nowhere. A press on a field keeps it after, so it goes to the new field.
    /// </summary>
    private void PutTypingBeforeAPressThatEndsIt()
    {
        if (KeyboardControl == 0 || _events[1].Type != GuiEventType.MouseDown || _events[^2].Type != GuiEventType.KeyDown)
        {
            return;
        }

        var press = _events[1];
        var target = TopHit(press.Position, scrollsOnly: false);
        foreach (var hit in _hits)
        {
            if (hit.Id == target && hit.TakesKeys)
            {
                return;
            }
        }

        _events.RemoveAt(1);
        _events.Insert(_events.Count - 1, press);
    }

    private void RunPass(in GuiEvent.Pending pending, Vector2 pointer)
    {
        _event.Set(pending);
        _nextId = 0;
        _layer = 0;
        _windows.Clear();
        BackgroundColor = Color.White;
        ContentColor = Color.White;
        switch (pending.Type)
        {
            case GuiEventType.Layout:
                _hits.Clear();
                break;
            case GuiEventType.MouseDown:
                _mouseTarget = TopHit(pending.Position, scrollsOnly: false);
                KeyboardControl = 0;
                break;
            case GuiEventType.ScrollWheel:
                _wheelTarget = TopHit(pending.Position, scrollsOnly: true);
                break;
            case GuiEventType.Repaint:
                _hoverTarget = TopHit(pointer, scrollsOnly: false);
                break;
        }

        var components = Engine.GuiComponents;
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var component = components[i];
            if (component.IsStarted && component.IsActiveAndEnabled)
            {
                component.Invoke(LifeCycle.Gui);
                CloseGroups(0);
            }
        }

        for (var i = 0; i < _drawers.Count; i++)
        {
            if (_drawers[i].IsShown)
            {
                try
                {
                    _drawers[i].OnGui();
                }
                catch (Exception e)
                {
                    Log.Exception(e, _drawers[i].GetType().Name);
                }

                CloseGroups(0);
            }
        }

        // A window's own drawing may queue further windows; they follow it.
        for (var i = 0; i < _windows.Count; i++)
        {
            RunWindow(_windows[i], i + 1);
        }

        if (pending.Type == GuiEventType.MouseUp)
        {
            HotControl = 0;
        }
    }

    private void RunWindow(in Window window, int layer)
    {
        _layer = layer;
        var id = NextId();
        Register(id, window.Rect);
        if (IsPressTarget(id))
        {
            _event.Use();
        }

        if (_event.Type == GuiEventType.Repaint)
        {
            Draw(window.Rect, window.Style, window.Title, window.Style.Normal);
        }

        PushGroup(window.Rect, window.Rect.Position, fromRoot: true);
        Guarded(window.Draw, window.Id);
        CloseGroups(0);
    }

    /// <summary>Runs a window's drawing; its name for the log is made only when it throws, so a shown window allocates nothing.</summary>
    private void Guarded(Action<int> draw, int id)
    {
        var depth = _groups.Count;
        try
        {
            draw(id);
        }
        catch (Exception e)
        {
            Log.Exception(e, "Window " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        CloseGroups(depth);
    }

    /// <summary>Ends the groups a caller left open (forgotten, or skipped by an exception), so the next one starts clean.</summary>
    private void CloseGroups(int depth)
    {
        while (_groups.Count > depth)
        {
            PopGroup();
        }

    }

    /// <summary>The id of the top-most control under <paramref name="point"/> in the layout pass, 0 for none.</summary>
    private int TopHit(Vector2 point, bool scrollsOnly)
    {
        var topLayer = -1;
        var top = 0;
        for (var i = 0; i < _hits.Count; i++)
        {
            var hit = _hits[i];
            if (hit.Rect.Contains(point) && hit.Layer >= topLayer)
            {
                if (hit.Layer > topLayer)
                {
                    topLayer = hit.Layer;
                    top = 0;
                }

                if (!scrollsOnly || hit.Scrolls)
                {
                    top = hit.Id;
                }
            }
        }

        return top;
    }

    private readonly record struct Hit(int Id, Rect Rect, int Layer, bool Scrolls, bool TakesKeys);

    private readonly record struct Group(Vector2 Offset, Rect Clip);

    private readonly record struct Window(int Id, Rect Rect, Action<int> Draw, string Title, GuiStyle Style);
}
