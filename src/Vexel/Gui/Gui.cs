using System.Numerics;

namespace Vexel;

/// <summary>
/// The immediate-mode GUI controls, called from <c>OnGui</c>. Rectangles are in pixels with the origin
/// top-left and y downwards, relative to the enclosing scroll view or window. Every control is called in
/// every pass; it draws in the repaint pass and reacts to the input of the others. A button reports a
/// click in the pass where the pointer is released over it after being pressed on it.
/// </summary>
public static class Gui
{
    private const float DefaultScrollbarWidth = 14f;

    /// <summary>Pixels moved per step of the wheel.</summary>
    private const float WheelStep = 40f;

    public static GuiEvent Event => GuiSystem.Current.Event;

    public static GuiSkin Skin => GuiSystem.Current.Skin;

    /// <inheritdoc cref="GuiSystem.BackgroundColor"/>
    public static Color BackgroundColor
    {
        get => GuiSystem.Current.BackgroundColor;
        set => GuiSystem.Current.BackgroundColor = value;
    }

    /// <inheritdoc cref="GuiSystem.ContentColor"/>
    public static Color ContentColor
    {
        get => GuiSystem.Current.ContentColor;
        set => GuiSystem.Current.ContentColor = value;
    }

    public static void Label(Rect rect, string text, GuiStyle? style = null)
    {
        var gui = GuiSystem.Current;
        if (gui.Event.Type == GuiEventType.Repaint)
        {
            style ??= gui.Skin.Label;
            gui.Draw(gui.ToScreen(rect), style, text, style.Normal);
        }
    }

    public static void Box(Rect rect, string text = "", GuiStyle? style = null)
    {
        var gui = GuiSystem.Current;
        if (gui.Event.Type == GuiEventType.Repaint)
        {
            style ??= gui.Skin.Box;
            gui.Draw(gui.ToScreen(rect), style, text, style.Normal);
        }
    }

    /// <summary>True in the pass where it is clicked.</summary>
    public static bool Button(Rect rect, string text, GuiStyle? style = null)
    {
        var gui = GuiSystem.Current;
        style ??= gui.Skin.Button;
        return Clickable(gui, gui.ToScreen(rect), style, text, out _);
    }

    /// <summary>The value, inverted in the pass where the toggle is clicked.</summary>
    public static bool Toggle(Rect rect, bool value, string text, GuiStyle? style = null)
    {
        var gui = GuiSystem.Current;
        style ??= gui.Skin.Toggle;
        var screen = gui.ToScreen(rect);
        var clicked = Clickable(gui, screen, style, text, out var state, drawBackground: false);
        if (gui.Event.Type == GuiEventType.Repaint)
        {
            var side = Math.Min(screen.Height, style.EffectiveFontSize);
            var box = new Rect(screen.X + 2f, screen.Y + ((screen.Height - side) / 2f), side, side);
            if (state.Background is { } background)
            {
                gui.Platform.DrawTexture(background, box, gui.BackgroundColor);
            }

            if (value)
            {
                var inset = side / 4f;
                var mark = new Rect(box.X + inset, box.Y + inset, side - (2f * inset), side - (2f * inset));
                gui.Platform.DrawRect(mark, state.TextColor.Multiply(gui.ContentColor));
            }
        }

        return clicked ? !value : value;
    }

    /// <summary>A one-line text field; returns the text as edited in this pass. <paramref name="maxLength"/> below 0 means no limit.</summary>
    public static string TextField(Rect rect, string text, GuiStyle? style = null, int maxLength = -1) =>
        EditField(rect, text, style, maxLength, '\0');

    /// <summary>A text field that shows <paramref name="mask"/> for every character and never copies its text to the clipboard.</summary>
    public static string PasswordField(Rect rect, string password, char mask = '*', GuiStyle? style = null, int maxLength = -1) =>
        EditField(rect, password, style, maxLength, mask);

    /// <summary>
    /// Begins a scroll view over <paramref name="position"/>; the controls up to <see cref="EndScrollView"/> are
    /// placed in the coordinates of <paramref name="content"/>, whose corner shows at the view's corner when the
    /// offset is zero. A vertical bar shows when the content is taller than the view. The wheel over the view,
    /// dragging its empty parts, and the bar move the offset, which is returned clamped to the content.
    /// </summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scroll, Rect content, GuiStyle? verticalScrollbar = null)
    {
        var gui = GuiSystem.Current;
        var bar = verticalScrollbar ?? gui.Skin.VerticalScrollbar;
        var viewId = gui.NextId();
        var barId = gui.NextId();
        var screen = gui.ToScreen(position);
        var hasBar = content.Height > position.Height;
        var barWidth = hasBar ? (bar.FixedWidth > 0f ? bar.FixedWidth : DefaultScrollbarWidth) : 0f;
        var view = new Rect(screen.X, screen.Y, Math.Max(0f, screen.Width - barWidth), screen.Height);
        var max = new Vector2(Math.Max(0f, content.Width - view.Width), Math.Max(0f, content.Height - view.Height));
        scroll = Vector2.Clamp(scroll, Vector2.Zero, max);
        gui.Register(viewId, view, scrolls: true);
        var e = gui.Event;
        if (gui.IsPressTarget(viewId))
        {
            gui.HotControl = viewId;
            e.Use();
        }
        else if (e.Type == GuiEventType.MouseDrag && gui.HotControl == viewId)
        {
            scroll = Vector2.Clamp(scroll - e.Delta, Vector2.Zero, max);
            e.Use();
        }
        else if (gui.IsWheelTarget(viewId))
        {
            scroll = Vector2.Clamp(scroll - (e.Delta * WheelStep), Vector2.Zero, max);
            e.Use();
        }

        if (hasBar)
        {
            scroll.Y = ScrollBar(gui, barId, new Rect(view.XMax, screen.Y, barWidth, screen.Height), scroll.Y, position.Height / content.Height, max.Y, bar);
        }

        gui.PushGroup(view, new Vector2(screen.X - content.X - scroll.X, screen.Y - content.Y - scroll.Y));
        return scroll;
    }

    public static void EndScrollView() => GuiSystem.Current.PopGroup();

    /// <summary>
    /// Queues a floating window at <paramref name="rect"/> in drawing coordinates, whatever scroll view encloses the
    /// call. It is drawn after everything else of the pass, above it and unclipped by it; <paramref name="draw"/>
    /// gets <paramref name="id"/> and places its controls relative to the window's corner.
    /// </summary>
    public static Rect Window(int id, Rect rect, Action<int> draw, string title, GuiStyle? style = null)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var gui = GuiSystem.Current;
        gui.QueueWindow(id, rect, draw, title ?? string.Empty, style ?? gui.Skin.Window);
        return rect;
    }

    /// <summary>The rectangle in drawing coordinates, out of the enclosing scroll view's or window's.</summary>
    public static Rect ToScreen(Rect rect) => GuiSystem.Current.ToScreen(rect);

    private static bool Clickable(GuiSystem gui, Rect screen, GuiStyle style, string text, out GuiStyleState state, bool drawBackground = true)
    {
        var id = gui.NextId();
        gui.Register(id, screen);
        var e = gui.Event;
        var clicked = false;
        if (gui.IsPressTarget(id))
        {
            gui.HotControl = id;
            e.Use();
        }
        else if (e.Type == GuiEventType.MouseUp && gui.HotControl == id)
        {
            gui.HotControl = 0;
            clicked = gui.IsPointerOver(screen);
            e.Use();
        }

        state = gui.HotControl == id ? style.Active : gui.IsHover(id) ? style.Hover : style.Normal;
        if (e.Type == GuiEventType.Repaint)
        {
            if (drawBackground)
            {
                gui.Draw(screen, style, text, state);
            }
            else
            {
                gui.DrawText(screen, style, text, state.TextColor, 0f);
            }
        }

        return clicked;
    }

    private static float ScrollBar(GuiSystem gui, int id, Rect track, float value, float visibleShare, float max, GuiStyle style)
    {
        var thumbHeight = Math.Max(track.Width, track.Height * visibleShare);
        var travel = track.Height - thumbHeight;
        var thumb = new Rect(track.X, track.Y + (max > 0f ? travel * value / max : 0f), track.Width, thumbHeight);
        gui.Register(id, track);
        var e = gui.Event;
        if (gui.IsPressTarget(id))
        {
            // Pressing the track jumps the thumb's middle to the pointer; pressing the thumb keeps its grip.
            gui.ThumbGrip = thumb.Contains(e.MousePosition) ? e.MousePosition.Y - thumb.Y : thumbHeight / 2f;
            gui.HotControl = id;
            value = ThumbValue(e.MousePosition.Y, track, gui.ThumbGrip, travel, max);
            e.Use();
        }
        else if (e.Type == GuiEventType.MouseDrag && gui.HotControl == id)
        {
            value = ThumbValue(e.MousePosition.Y, track, gui.ThumbGrip, travel, max);
            e.Use();
        }
        else if (e.Type == GuiEventType.Repaint)
        {
            gui.Draw(track, style, string.Empty, style.Normal);
            var thumbStyle = gui.Skin.VerticalScrollbarThumb;
            var state = gui.HotControl == id ? thumbStyle.Active : gui.IsHover(id) ? thumbStyle.Hover : thumbStyle.Normal;
            gui.Draw(thumb, thumbStyle, string.Empty, state);
        }

        return value;
    }

    private static float ThumbValue(float pointerY, Rect track, float grip, float travel, float max) =>
        travel <= 0f ? 0f : Math.Clamp((pointerY - grip - track.Y) / travel * max, 0f, max);

    private static string EditField(Rect rect, string text, GuiStyle? style, int maxLength, char mask)
    {
        ArgumentNullException.ThrowIfNull(text);
        var gui = GuiSystem.Current;
        style ??= gui.Skin.TextField;
        var id = gui.NextId();
        var screen = gui.ToScreen(rect);
        gui.Register(id, screen, takesKeys: true);
        var editor = gui.Editor;
        var e = gui.Event;
        if (gui.IsPressTarget(id))
        {
            gui.KeyboardControl = id;
            gui.HotControl = id;
            editor.Focus(id, text);
            editor.PlaceCaret(gui, screen, style, Shown(text, mask), e.MousePosition.X, extend: false);
            e.Use();
        }
        else if (e.Type == GuiEventType.MouseDrag && gui.HotControl == id)
        {
            editor.PlaceCaret(gui, screen, style, Shown(text, mask), e.MousePosition.X, extend: true);
            e.Use();
        }
        else if (e.Type == GuiEventType.MouseUp && gui.HotControl == id)
        {
            gui.HotControl = 0;
            e.Use();
        }
        else if (e.Type == GuiEventType.KeyDown && gui.KeyboardControl == id)
        {
            editor.Focus(id, text);
            text = editor.Handle(gui, e, text, maxLength, canCopy: mask == '\0');
            e.Use();
        }
        else if (e.Type == GuiEventType.Repaint)
        {
            var focused = gui.KeyboardControl == id;
            var state = focused ? style.Focused : gui.IsHover(id) ? style.Hover : style.Normal;
            if (focused)
            {
                editor.Focus(id, text);
            }

            editor.Repaint(gui, screen, style, Shown(text, mask), state, focused);
        }

        return text;
    }

    private static string Shown(string text, char mask) =>
        mask == '\0' || text.Length == 0 ? text : new string(mask, text.Length);
}
