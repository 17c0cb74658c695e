using System.Numerics;
using Vexel.UI;

namespace Vexel.Tests.Gui;

[Collection(nameof(EngineStatics))]
public sealed class GuiControlTests : IDisposable
{
    private static readonly Rect ButtonRect = new(100f, 100f, 200f, 50f);
    private readonly GuiHost _gui = new();
    private int _clicks;

    public GuiControlTests() => _gui.Draw = () =>
    {
        if (Vexel.Gui.Button(ButtonRect, "OK"))
        {
            _clicks++;
        }
    };

    public void Dispose() => _gui.Dispose();

    [Fact]
    public void A_frame_runs_a_layout_pass_one_pass_per_input_event_and_a_repaint_pass()
    {
        _gui.Step();
        Assert.Equal([GuiEventType.Layout, GuiEventType.Repaint], _gui.Passes);

        _gui.Press(10f, 10f);
        Assert.Equal([GuiEventType.Layout, GuiEventType.MouseDown, GuiEventType.Repaint], _gui.Passes);

        _gui.MoveTo(20f, 10f);
        Assert.Equal([GuiEventType.Layout, GuiEventType.MouseDrag, GuiEventType.Repaint], _gui.Passes);

        _gui.Release();
        Assert.Equal([GuiEventType.Layout, GuiEventType.MouseUp, GuiEventType.Repaint], _gui.Passes);

        _gui.Platform.Scroll = 1f;
        _gui.Platform.Type("ab");
        _gui.Keys(Key.Backspace);
        Assert.Equal(
            [GuiEventType.Layout, GuiEventType.ScrollWheel, GuiEventType.KeyDown, GuiEventType.KeyDown, GuiEventType.KeyDown, GuiEventType.Repaint],
            _gui.Passes);
    }

    [Theory]
    [InlineData(150f, 120f, 150f, 120f, 1)]
    [InlineData(150f, 120f, 290f, 140f, 1)]
    [InlineData(150f, 120f, 10f, 10f, 0)]
    [InlineData(10f, 10f, 150f, 120f, 0)]
    public void A_button_clicks_when_pressed_and_released_on_it(float pressX, float pressY, float releaseX, float releaseY, int clicks)
    {
        _gui.Step();
        _gui.Press(pressX, pressY);
        _gui.MoveTo(releaseX, releaseY);
        _gui.Release();
        Assert.Equal(clicks, _clicks);
    }

    [Fact]
    public void A_button_draws_its_state_background_under_centred_text()
    {
        var skin = _gui.Engine.GetSystem<GuiSystem>()!.Skin;
        _gui.Step();
        var background = _gui.Platform.LastFrame[0];
        Assert.Equal(DrawKind.Texture, background.Kind);
        Assert.Same(skin.Button.Normal.Background, background.Texture);
        Assert.Equal(ButtonRect, background.Rect);
        // Headless text is half the font size wide per character: "OK" at 16 is 16 x 16, centred in the rectangle.
        Assert.Equal(new Rect(192f, 117f, 16f, 16f), Assert.Single(_gui.Texts).Rect);

        _gui.MoveTo(150f, 120f);
        Assert.Same(skin.Button.Hover.Background, _gui.Platform.LastFrame[0].Texture);
        _gui.Press(150f, 120f);
        Assert.Same(skin.Button.Active.Background, _gui.Platform.LastFrame[0].Texture);
    }

    [Fact]
    public void Tints_reset_every_pass_and_a_clear_background_tint_hides_the_button_but_not_its_clicks()
    {
        var text = new Color(1f, 0f, 0f);
        _gui.Draw = () =>
        {
            Assert.Equal(Color.White, Vexel.Gui.BackgroundColor);
            Vexel.Gui.BackgroundColor = Color.Clear;
            Vexel.Gui.ContentColor = text;
            if (Vexel.Gui.Button(ButtonRect, "OK"))
            {
                _clicks++;
            }
        };

        _gui.Click(150f, 120f);
        var only = Assert.Single(_gui.Platform.LastFrame);
        Assert.Equal(DrawKind.Text, only.Kind);
        Assert.Equal(text, only.Color);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void Of_overlapping_controls_the_one_called_last_takes_the_press_and_a_window_is_above_them_all()
    {
        var pressed = new List<string>();
        void Button(Rect rect, string name)
        {
            if (Vexel.Gui.Button(rect, name))
            {
                pressed.Add(name);
            }
        }

        _gui.Draw = () =>
        {
            Vexel.Gui.Window(1, new Rect(0f, 0f, 100f, 100f), _ => Button(new Rect(0f, 0f, 50f, 50f), "in window"), string.Empty);
            Button(new Rect(0f, 0f, 300f, 300f), "under");
            Button(new Rect(200f, 200f, 300f, 300f), "over");
        };

        _gui.Step();
        _gui.Click(250f, 250f);
        _gui.Click(20f, 20f);
        _gui.Click(80f, 80f);
        _gui.Click(150f, 150f);
        Assert.Equal(["over", "in window", "under"], pressed);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 14f, 13f)]
    [InlineData(TextAnchor.MiddleCenter, 49f, 32f)]
    [InlineData(TextAnchor.LowerRight, 84f, 51f)]
    public void A_label_places_its_text_by_alignment_inside_the_padding(TextAnchor alignment, float x, float y)
    {
        var style = new GuiStyle { FontSize = 20, Alignment = alignment, Padding = new GuiPadding(4f, 6f, 3f, 5f) };
        style.Normal.TextColor = Color.White;
        _gui.Draw = () => Vexel.Gui.Label(new Rect(10f, 10f, 120f, 66f), "abcd", style);
        _gui.Step();

        Assert.Equal(new Rect(x, y, 40f, 20f), Assert.Single(_gui.Texts).Rect);
        Assert.Equal(new Vector2(50f, 28f), style.CalcSize("abcd"));
    }

    [Fact]
    public void A_copied_style_is_independent_of_its_original()
    {
        var original = new GuiStyle { FontSize = 12 };
        original.Normal.TextColor = Color.Gray;
        var copy = new GuiStyle(original) { FontSize = 40 };
        copy.Normal.TextColor = new Color(0f, 1f, 1f);

        Assert.Equal(12, original.FontSize);
        Assert.Equal(Color.Gray, original.Normal.TextColor);
        Assert.Equal(new Color(0f, 1f, 1f), copy.Normal.TextColor);
    }

    [Fact]
    public void A_toggle_flips_on_a_click_and_draws_its_mark_only_when_on()
    {
        var on = false;
        _gui.Draw = () => on = Vexel.Gui.Toggle(new Rect(10f, 10f, 200f, 30f), on, "Collapse");
        _gui.Step();
        Assert.DoesNotContain(_gui.Platform.LastFrame, c => c.Kind == DrawKind.Rect);

        _gui.Click(100f, 20f);
        Assert.True(on);
        Assert.Single(_gui.Platform.LastFrame, c => c.Kind == DrawKind.Rect);

        _gui.Click(100f, 20f);
        Assert.False(on);
    }

    [Theory]
    [InlineData(30f, false, 17f, 16f, 17f)]
    [InlineData(30f, true, 17f, 16f, 17f)]
    [InlineData(10f, true, 10f, 10f, 7f)]
    public void A_toggle_draws_its_box_centred_at_the_left_edge_its_mark_inset_by_a_quarter_and_its_text_after_the_box(float height, bool on, float boxY, float side, float textY)
    {
        var skin = _gui.Engine.GetSystem<GuiSystem>()!.Skin;
        _gui.Draw = () => Vexel.Gui.Toggle(new Rect(10f, 10f, 200f, height), on, "Collapse");
        _gui.Step();

        var inset = side / 4f;
        List<DrawCall> expected =
        [
            new(DrawKind.Text, new Rect(34f, textY, 64f, 16f), Color.White, "Collapse", 16f),
            new(DrawKind.Texture, new Rect(12f, boxY, side, side), Color.White, Texture: skin.Toggle.Normal.Background),
        ];
        if (on)
        {
            expected.Add(new(DrawKind.Rect, new Rect(12f + inset, boxY + inset, side - (2f * inset), side - (2f * inset)), Color.White));
        }

        Assert.Equal(expected, _gui.Platform.LastFrame);
    }

    [Fact]
    public void A_box_draws_its_background_under_its_text_in_the_skins_style_or_the_callers()
    {
        var skin = _gui.Engine.GetSystem<GuiSystem>()!.Skin;
        var own = OwnStyle();
        _gui.Draw = () =>
        {
            Vexel.Gui.Box(new Rect(10f, 20f, 200f, 100f), "Title");
            Vexel.Gui.Box(new Rect(10f, 10f, 120f, 66f), "abcd", own);
        };
        _gui.Step();

        // The skin's box centres its text at the top inside a padding of 6 by 3.
        Assert.Equal(
            [
                new(DrawKind.Texture, new Rect(10f, 20f, 200f, 100f), Color.White, Texture: skin.Box.Normal.Background),
                new(DrawKind.Text, new Rect(90f, 23f, 40f, 16f), Color.White, "Title", 16f),
                new(DrawKind.Texture, new Rect(10f, 10f, 120f, 66f), Color.White, Texture: own.Normal.Background),
                new(DrawKind.Text, new Rect(84f, 51f, 40f, 20f), own.Normal.TextColor, "abcd", 20f),
            ],
            _gui.Platform.LastFrame);
    }

    public static TheoryData<string, Rect> StyledControls => new()
    {
        { "button", new Rect(10f, 10f, 120f, 66f) },
        { "toggle", new Rect(12f, 33f, 20f, 20f) },
        { "text field", new Rect(10f, 10f, 120f, 66f) },
    };

    [Theory]
    [MemberData(nameof(StyledControls))]
    public void A_callers_style_gives_the_control_its_backgrounds_text_colours_font_and_placing_in_every_state(string control, Rect background)
    {
        var own = OwnStyle();
        var rect = new Rect(10f, 10f, 120f, 66f);
        _gui.Draw = () =>
        {
            switch (control)
            {
                case "button":
                    Vexel.Gui.Button(rect, "abcd", own);
                    break;
                case "toggle":
                    Vexel.Gui.Toggle(rect, true, "abcd", own);
                    break;
                default:
                    Vexel.Gui.TextField(rect, "abcd", own);
                    break;
            }
        };

        void AssertDrawnIn(GuiStyleState state)
        {
            var frame = _gui.Platform.LastFrame;
            var texture = Assert.Single(frame, c => c.Kind == DrawKind.Texture);
            Assert.Equal((background, state.Background), (texture.Rect, texture.Texture));
            var text = Assert.Single(frame, c => c.Kind == DrawKind.Text);
            Assert.Equal((new Rect(84f, 51f, 40f, 20f), state.TextColor, 20f), (text.Rect, text.Color, text.FontSize));
            // The toggle's mark and the focused field's caret take the text colour too.
            Assert.All(frame.Where(c => c.Kind == DrawKind.Rect), c => Assert.Equal(state.TextColor, c.Color));
        }

        _gui.Step();
        AssertDrawnIn(own.Normal);
        _gui.MoveTo(50f, 40f);
        AssertDrawnIn(own.Hover);
        _gui.Press(50f, 40f);
        AssertDrawnIn(control == "text field" ? own.Focused : own.Active);
    }

    /// <summary>Text 20 high at the lower right inside a padding of 4, 6, 3 and 5; each state its own background and text colour.</summary>
    private static GuiStyle OwnStyle()
    {
        var style = new GuiStyle { FontSize = 20, Alignment = TextAnchor.LowerRight, Padding = new GuiPadding(4f, 6f, 3f, 5f) };
        var states = new[] { style.Normal, style.Hover, style.Active, style.Focused };
        for (var i = 0; i < states.Length; i++)
        {
            states[i].Background = new Texture2D(1, 1) { Name = "own " + i };
            states[i].TextColor = new Color(0.1f * (i + 1), 0.5f, 1f - (0.1f * i));
        }

        return style;
    }

    [Fact]
    public void An_exception_in_a_pass_is_logged_and_leaves_no_group_open_for_the_next()
    {
        var throwing = true;
        _gui.Draw = () =>
        {
            Vexel.Gui.BeginScrollView(new Rect(0f, 0f, 100f, 100f), Vector2.Zero, new Rect(0f, 0f, 100f, 500f));
            if (throwing)
            {
                throw new InvalidOperationException("broken row");
            }

            Vexel.Gui.EndScrollView();
        };

        _gui.Step();
        Assert.Contains(_gui.Log.Messages, m => m.Contains("broken row", StringComparison.Ordinal));
        Assert.Equal(
            _gui.Platform.LastFrame.Count(c => c.Kind == DrawKind.PushClip),
            _gui.Platform.LastFrame.Count(c => c.Kind == DrawKind.PopClip));
    }

    [Fact]
    public void Controls_outside_a_pass_are_refused()
    {
        _gui.Step();
        Assert.Throws<InvalidOperationException>(() => Vexel.Gui.Button(ButtonRect, "OK"));
    }
}
