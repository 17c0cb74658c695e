using System.Numerics;

namespace Vexel;

/// <summary>
/// The caret, selection and horizontal scroll of the one text field that has the keyboard. Indices count
/// characters of the field's text; the selection runs between <see cref="Anchor"/> and <see cref="Caret"/>.
/// </summary>
internal sealed class GuiTextEditor
{
    private const float CaretWidth = 2f;

    private int _owner;
    private float _scrollX;

    public int Caret { get; private set; }

    public int Anchor { get; private set; }

    private int Start => Math.Min(Caret, Anchor);

    private int End => Math.Max(Caret, Anchor);

    /// <summary>Takes over for the field <paramref name="id"/>, with the caret at the end of a field it did not edit before.</summary>
    public void Focus(int id, string text)
    {
        if (_owner != id)
        {
            _owner = id;
            Caret = Anchor = text.Length;
            _scrollX = 0f;
        }

        Caret = Math.Min(Caret, text.Length);
        Anchor = Math.Min(Anchor, text.Length);
    }

    /// <summary>Puts the caret at the character boundary nearest <paramref name="pointerX"/>; with <paramref name="extend"/>, the selection follows.</summary>
    public void PlaceCaret(GuiSystem gui, Rect screen, GuiStyle style, string shown, float pointerX, bool extend)
    {
        var x = pointerX - gui.TextOrigin(screen, style, shown).X + _scrollX;
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; i <= shown.Length; i++)
        {
            var distance = Math.Abs(Width(gui, style, shown, i) - x);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }

        Caret = best;
        if (!extend)
        {
            Anchor = best;
        }
    }

    /// <summary>Applies a key press or typed character to <paramref name="text"/> and returns the edited text.</summary>
    public string Handle(GuiSystem gui, GuiEvent e, string text, int maxLength, bool canCopy)
    {
        var typed = e.Character;
        if (typed != '\0')
        {
            return char.IsControl(typed) ? text : Insert(text, new ReadOnlySpan<char>(in typed), maxLength);
        }

        var input = gui.Engine.Input;
        var control = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        switch (e.Key)
        {
            case Key.Backspace when Start == End && Caret > 0:
                Anchor = Caret - 1;
                return Delete(text);
            case Key.Delete when Start == End && Caret < text.Length:
                Anchor = Caret + 1;
                return Delete(text);
            case Key.Backspace or Key.Delete:
                return Delete(text);
            case Key.Left:
                MoveTo(shift || Start == End ? Caret - 1 : Start, shift, text);
                break;
            case Key.Right:
                MoveTo(shift || Start == End ? Caret + 1 : End, shift, text);
                break;
            case Key.Home:
                MoveTo(0, shift, text);
                break;
            case Key.End:
                MoveTo(text.Length, shift, text);
                break;
            case Key.A when control:
                Anchor = 0;
                Caret = text.Length;
                break;
            case Key.C when control && canCopy && Start < End:
                gui.Platform.ClipboardText = text[Start..End];
                break;
            case Key.X when control && canCopy && Start < End:
                gui.Platform.ClipboardText = text[Start..End];
                return Delete(text);
            case Key.V when control:
                return Insert(text, SingleLine(gui.Platform.ClipboardText), maxLength);
        }

        return text;
    }

    /// <summary>Draws the field with its selection and caret, scrolled so that the caret stays inside.</summary>
    public void Repaint(GuiSystem gui, Rect screen, GuiStyle style, string shown, GuiStyleState state, bool focused)
    {
        gui.Draw(screen, style, string.Empty, state);
        var padding = style.Padding;
        var inner = new Rect(screen.X + padding.Left, screen.Y, Math.Max(0f, screen.Width - padding.Horizontal), screen.Height);
        gui.PushClip(inner);
        var scroll = 0f;
        if (focused)
        {
            var caretX = Width(gui, style, shown, Caret);
            var overflow = Width(gui, style, shown, shown.Length) - inner.Width + CaretWidth;
            _scrollX = Math.Clamp(_scrollX, caretX - inner.Width + CaretWidth, caretX);
            _scrollX = Math.Clamp(_scrollX, 0f, Math.Max(0f, overflow));
            scroll = _scrollX;
            var origin = gui.TextOrigin(screen, style, shown) - new Vector2(scroll, 0f);
            var size = style.EffectiveFontSize;
            if (Start < End)
            {
                var from = Width(gui, style, shown, Start);
                gui.Platform.DrawRect(new Rect(origin.X + from, origin.Y, Width(gui, style, shown, End) - from, size), gui.Skin.SelectionColor);
            }

            gui.DrawText(screen, style, shown, state.TextColor, scroll);
            gui.Platform.DrawRect(new Rect(origin.X + caretX, origin.Y, CaretWidth, size), state.TextColor.Multiply(gui.ContentColor));
        }
        else
        {
            gui.DrawText(screen, style, shown, state.TextColor, scroll);
        }

        gui.PopGroup();
    }

    private static float Width(GuiSystem gui, GuiStyle style, string shown, int length) =>
        length == 0 ? 0f : gui.Platform.MeasureText(length == shown.Length ? shown : shown[..length], style.EffectiveFontSize).X;

    /// <summary>Pasted text for a one-line field: control characters such as line breaks are dropped.</summary>
    private static string SingleLine(string text)
    {
        if (!text.Any(char.IsControl))
        {
            return text;
        }

        return new string(text.Where(c => !char.IsControl(c)).ToArray());
    }

    private void MoveTo(int index, bool extend, string text)
    {
        Caret = Math.Clamp(index, 0, text.Length);
        if (!extend)
        {
            Anchor = Caret;
        }
    }

    private string Delete(string text)
    {
        var start = Start;
        text = text.Remove(start, End - start);
        Caret = Anchor = start;
        return text;
    }

    private string Insert(string text, ReadOnlySpan<char> insert, int maxLength)
    {
        var start = Start;
        var kept = text.Length - (End - start);
        if (maxLength >= 0)
        {
            insert = insert[..Math.Clamp(maxLength - kept, 0, insert.Length)];
        }

        var result = string.Concat(text.AsSpan(0, start), insert, text.AsSpan(End));
        Caret = Anchor = start + insert.Length;
        return result;
    }
}
