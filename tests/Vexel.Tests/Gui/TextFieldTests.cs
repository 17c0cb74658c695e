using System.Numerics;

namespace Vexel.Tests.Gui;

/// <summary>
/// Two fields, A at (10, 10) and B at (10, 60), 200 x 30. Headless characters of the default size are 8 pixels
/// wide and the field's text starts 6 pixels in, so character boundary i of A is at x = 16 + 8 i.
/// </summary>
[Collection(nameof(EngineStatics))]
public sealed class TextFieldTests : IDisposable
{
    private readonly GuiHost _gui = new();
    private string _a = string.Empty;
    private string _b = string.Empty;
    private char _mask;
    private int _maxLength = -1;

    public TextFieldTests()
    {
        _gui.Draw = () =>
        {
            _a = _mask == '\0'
                ? Vexel.Gui.TextField(new Rect(10f, 10f, 200f, 30f), _a, maxLength: _maxLength)
                : Vexel.Gui.PasswordField(new Rect(10f, 10f, 200f, 30f), _a, _mask);
            _b = Vexel.Gui.TextField(new Rect(10f, 60f, 200f, 30f), _b);
        };
        _gui.Step();
    }

    public void Dispose() => _gui.Dispose();

    private void Focus(string text)
    {
        _a = text;
        _gui.Click(200f, 20f);
    }

    [Fact]
    public void Typing_goes_to_the_field_clicked_last_and_to_none_after_a_click_elsewhere()
    {
        _gui.Type("lost");
        Assert.Equal(string.Empty, _a);

        _gui.Click(50f, 20f);
        _gui.Type("ab");
        _gui.Click(50f, 70f);
        _gui.Type("cd");
        _gui.Click(400f, 400f);
        _gui.Type("ef");

        Assert.Equal("ab", _a);
        Assert.Equal("cd", _b);
    }

    [Theory]
    [InlineData(new[] { Key.Backspace }, "hell")]
    [InlineData(new[] { Key.Left, Key.Left, Key.Backspace }, "helo")]
    [InlineData(new[] { Key.Home, Key.Delete }, "ello")]
    [InlineData(new[] { Key.End, Key.Delete }, "hello")]
    [InlineData(new[] { Key.Home, Key.Backspace }, "hello")]
    public void Backspace_and_delete_remove_around_the_caret(Key[] keys, string expected)
    {
        Focus("hello");
        _gui.Keys(keys);
        Assert.Equal(expected, _a);
    }

    /// <summary>Erasing and typing within one frame (a slow frame, a fast typist) keep the order they came in.</summary>
    [Theory]
    [InlineData(true, "hell7")]
    [InlineData(false, "hello")]
    public void Keys_and_characters_of_one_frame_apply_in_the_order_they_came(bool eraseFirst, string expected)
    {
        Focus("hello");
        if (eraseFirst)
        {
            _gui.Platform.PressKeys(Key.Backspace);
            _gui.Platform.Type("7");
        }
        else
        {
            _gui.Platform.Type("7");
            _gui.Platform.PressKeys(Key.Backspace);
        }

        _gui.Step();

        Assert.Equal(expected, _a);
    }

    /// <summary>
    /// A press and typing in one frame: typing into a field then pressing beside it keeps what was typed; pressing a
    /// field, focused or not, and typing sends the typing to the field pressed.
    /// </summary>
    [Theory]
    [InlineData(true, 400f, 400f, "hell7", "")]
    [InlineData(true, 50f, 70f, "hell", "7")]
    [InlineData(false, 50f, 70f, "hell", "7")]
    [InlineData(false, 400f, 400f, "hell", "")]
    public void Typing_and_a_press_in_one_frame_go_where_the_typing_was_meant(bool focusA, float x, float y, string a, string b)
    {
        _a = "hell";
        _gui.Click(focusA ? 200f : 400f, 20f);
        _gui.Platform.Type("7");
        _gui.Platform.Press(new Vector2(x, y));
        _gui.Step();
        _gui.Release();

        Assert.Equal((a, b), (_a, _b));
    }

    [Fact]
    public void A_click_puts_the_caret_between_the_nearest_characters()
    {
        Focus("hello");
        _gui.Click(16f + (8f * 2f) + 3f, 20f);
        _gui.Type("X");
        Assert.Equal("heXllo", _a);
    }

    [Fact]
    public void Shift_selects_typing_replaces_the_selection_and_select_all_takes_everything()
    {
        Focus("hello");
        _gui.Platform.KeysHeld.Add(Key.LeftShift);
        _gui.Keys(Key.Left, Key.Left);
        _gui.Platform.KeysHeld.Remove(Key.LeftShift);
        _gui.Type("p!");
        Assert.Equal("help!", _a);

        _gui.Chord(Key.LeftControl, Key.A);
        _gui.Keys(Key.Delete);
        Assert.Equal(string.Empty, _a);
    }

    [Fact]
    public void Dragging_over_the_text_selects_it_and_the_selection_is_painted()
    {
        Focus("hello");
        _gui.Press(16f, 20f);
        _gui.MoveTo(16f + 24f, 20f);
        _gui.Release();
        var selection = Assert.Single(_gui.Platform.LastFrame, c => c.Kind == DrawKind.Rect && c.Rect.Width > 2f);
        Assert.Equal(24f, selection.Rect.Width);

        _gui.Chord(Key.LeftControl, Key.X);
        Assert.Equal("lo", _a);
        Assert.Equal("hel", _gui.Platform.ClipboardText);
    }

    [Fact]
    public void Paste_inserts_the_clipboard_at_the_caret_without_line_breaks_and_within_the_length_limit()
    {
        _maxLength = 8;
        Focus("ab");
        _gui.Platform.ClipboardText = "one\ntwo\r\nthree";
        _gui.Chord(Key.LeftControl, Key.V);
        Assert.Equal("abonetwo", _a);

        _gui.Type("x");
        Assert.Equal("abonetwo", _a);
    }

    [Fact]
    public void Copy_puts_the_selection_on_the_clipboard()
    {
        Focus("secret");
        _gui.Chord(Key.LeftControl, Key.A);
        _gui.Chord(Key.LeftControl, Key.C);
        Assert.Equal("secret", _gui.Platform.ClipboardText);
    }

    [Fact]
    public void A_password_field_shows_only_the_mask_and_never_copies()
    {
        _mask = '*';
        Focus("kvo");
        _gui.Type("4");
        Assert.Equal("kvo4", _a);
        Assert.Contains(_gui.Texts, t => t.Text == "****");
        Assert.DoesNotContain(_gui.Texts, t => t.Text!.Contains('k', StringComparison.Ordinal));

        _gui.Platform.ClipboardText = "unchanged";
        _gui.Chord(Key.LeftControl, Key.A);
        _gui.Chord(Key.LeftControl, Key.C);
        _gui.Chord(Key.LeftControl, Key.X);
        Assert.Equal("unchanged", _gui.Platform.ClipboardText);
        Assert.Equal("kvo4", _a);
    }

    [Fact]
    public void Control_characters_typed_are_ignored()
    {
        Focus("a");
        _gui.Type("\b\t\u007fb");
        Assert.Equal("ab", _a);
    }

    [Fact]
    public void A_long_text_scrolls_so_the_caret_stays_in_the_field_and_is_clipped_to_it()
    {
        Focus(new string('w', 60));
        _gui.Keys(Key.End);
        var text = Assert.Single(_gui.Texts);
        var caret = Assert.Single(_gui.Platform.LastFrame, c => c.Kind == DrawKind.Rect);
        Assert.InRange(caret.Rect.XMax, 16f, 204f);
        Assert.True(text.Rect.X < 16f);
        Assert.Contains(_gui.Platform.LastFrame, c => c.Kind == DrawKind.PushClip && c.Rect == new Rect(16f, 10f, 188f, 30f));
    }
}
