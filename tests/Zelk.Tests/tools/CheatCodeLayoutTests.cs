using System.Numerics;
using _ZelkModules;
using Vexel;
using State = _ZelkModules.CheatCode.ShowCheatCodeState;

namespace Zelk.Tests.tools;

/// <summary>
/// The menu and the password panel drawn on the headless backend's deterministic text metrics at window sizes from
/// 360 pixels wide up, read back from the recorded draw calls: no two controls cover each other, nothing covers the
/// frame-rate overlay, the scroll bar or the screen's edge, and every text lies inside its control.
/// </summary>
[Collection(nameof(FrameworkStatics))]
public sealed class CheatCodeLayoutTests
{
    private const string LONG_CAPTION = "A caption far longer than a narrow window holds on one line at the menu's size";

    /// <summary>Window sizes, and the width the menu's font size was taken from (it is kept when the window is resized).</summary>
    public static TheoryData<int, int, int> Windows => new()
    {
        { 360, 640, 360 },
        { 540, 960, 540 },
        { 720, 1280, 720 },
        { 1080, 1920, 1080 },
        { 1280, 720, 1280 },
        { 360, 640, 540 },
        { 360, 640, 1080 },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_menu_with_the_overlay_shown_fits_the_window_without_overlaps(int width, int height, int createdWidth)
    {
        using var tools = MenuWithEntries(createdWidth, createdWidth * height / width, fillers: 10);
        tools.Platform.Width = width;
        tools.Platform.Height = height;
        tools.Step(2);

        var frame = Frame.Of(tools);

        frame.AssertNothingOverlapsAndTextsFit();
        Assert.Contains(frame.Boxes, b => b.Texture == ScrollbarTrack(tools));
        Assert.Contains("Close", frame.Texts);
        Assert.Contains("Search", frame.Texts);
        Assert.Contains(tools.Overlay.Text, frame.Texts);
        // Only a caption that cannot fit at the menu's size is set smaller.
        if (createdWidth == width)
        {
            Assert.Equal(CheatCode.FontSize, frame.FontSizeOf("RESET Player Data but same AB test"));
        }

        if (frame.Texts.Contains(LONG_CAPTION))
        {
            Assert.InRange(frame.FontSizeOf(LONG_CAPTION), 1, CheatCode.FontSize - 1);
        }
    }

    [Fact]
    public void Rows_that_fit_leave_out_the_scroll_bar_and_take_the_whole_width()
    {
        using var tools = new ToolsScene(540, 960);
        // Fourteen rows of 48 pixels fill 672 of the list's 864.
        for (var i = 0; i < 9; i++)
        {
            tools.Menu.AddCheatCodeButton("Filler " + i, null);
        }

        tools.OpenMenu();

        var frame = Frame.Of(tools);

        Assert.DoesNotContain(frame.Boxes, b => b.Texture == ScrollbarTrack(tools));
        Assert.Equal(270f, frame.Items.Last(i => i.Text == "Show Reporter").Rect.Center.X, 0.01f);
    }

    /// <summary>The last row's list has no room below it and opens upwards.</summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1080, 1920)]
    public void An_open_option_list_lies_on_the_screen_with_each_option_inside_its_button(int width, int height)
    {
        using var tools = MenuWithEntries(width, height);
        var options = Enumerable.Range(1, 12).Select(i => "Option " + i).ToList();
        tools.Menu.AddCheatCodeButtonWithDropdown("Last", null, options);
        tools.Step(2);
        var dropdown = tools.Menu.GetCheatCodeParam("Last")!.dropdownParam!;
        tools.ClickAt(dropdown.dropdownRect.Center);
        Assert.True(dropdown.isShowOption);

        var frame = Frame.Of(tools);

        var window = tools.Scope.Engine.GetSystem<GuiSystem>()!.Skin.Window.Normal.Background;
        var list = frame.Boxes.Single(b => b.Texture == window).Rect;
        Assert.True(Frame.Within(list, new Rect(0f, 0f, width, dropdown.dropdownRect.Y)), "list at " + list);
        var shown = frame.Items.Where(i => i.Kind == DrawKind.Text && i.Text!.StartsWith("Option ", StringComparison.Ordinal) && i.IsShown).ToList();
        Assert.Equal(CheatCode.DROPDOWN_VISIBLE_OPTIONS, shown.Count);
        foreach (var option in shown)
        {
            Assert.True(Frame.Within(Frame.Across(option.Rect), Frame.Across(option.Clip)), option.Text + " is cut by its list at " + option.Rect);
            Assert.Contains(frame.Boxes, b => Frame.Within(option.Rect, b.Rect) && Frame.Within(Frame.Across(b.Rect), Frame.Across(option.Clip)));
        }
    }

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void The_password_panel_asks_for_the_password_above_its_field(int width, int height)
    {
        using var tools = new ToolsScene(width, height, editor: false);
        tools.Menu.SetCheatCodeState(State.ShowPasswordInput);
        tools.Step();
        // The one control without a text in it.
        var texts = tools.Platform.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Rect).ToList();
        var field = tools.Platform.LastFrame.Where(c => c.Kind == DrawKind.Texture).Select(c => c.Rect).Single(r => !texts.Any(t => r.Contains(t.Center)));
        tools.TypeInto(field.Center, "kvo");

        var frame = Frame.Of(tools);

        frame.AssertNothingOverlapsAndTextsFit();
        var prompt = frame.Items.Single(i => i.Text == CheatCode.PASSWORD_PROMPT).Rect;
        var masks = frame.Items.Single(i => i.Text == "***").Rect;
        Assert.True(prompt.YMax <= masks.Y, "the prompt is not above the field");
        Assert.Equal(State.ShowPasswordInput, tools.Menu.showCheatCodeState);
        tools.ClickText("Send");
        Assert.Equal(State.Hide, tools.Menu.showCheatCodeState);
    }

    private static Texture2D ScrollbarTrack(ToolsScene tools) =>
        tools.Scope.Engine.GetSystem<GuiSystem>()!.Skin.VerticalScrollbar.Normal.Background!;

    /// <summary>
    /// The menu open over the shown overlay with entries of every kind, a long and an over-long caption, and
    /// <paramref name="fillers"/> more buttons to make the list scroll.
    /// </summary>
    private static ToolsScene MenuWithEntries(int width, int height, int fillers = 0)
    {
        var tools = new ToolsScene(width, height);
        var menu = tools.Menu;
        menu.AddTestButton();
        menu.AddCheatCodeButton("RESET Player Data but same AB test", null);
        menu.AddCheatCodeButtonWithDropdown("AB_InterAds", null, ["AB_InterAds_v1", "AB_InterAds_v2"]);
        menu.AddCheatCodeFromObject("Game", new Game());
        menu.AddCheatCodeButton(LONG_CAPTION, null);
        for (var i = 0; i < fillers; i++)
        {
            menu.AddCheatCodeButton("Filler " + i, null);
        }

        tools.OpenMenu();
        tools.ClickText("Show FPS");
        Assert.True(tools.Overlay.Object.ActiveSelf);
        tools.Platform.PointerPosition = new Vector2(1f, height / 2f);
        tools.Step(2);
        return tools;
    }

    /// <summary>The last frame's draw calls with the clip each was drawn under.</summary>
    private sealed class Frame
    {
        private const float TOLERANCE = 0.01f;

        private Frame(List<Item> items, Rect screen, string overlayText, HashSet<Texture2D> thumb)
        {
            Items = items;
            Screen = screen;
            OverlayText = overlayText;
            Thumb = thumb;
        }

        public List<Item> Items { get; }

        public List<string> Texts => Items.Where(i => i.Kind == DrawKind.Text && i.IsShown).Select(i => i.Text!).ToList();

        /// <summary>
        /// What draws a control's background: every texture but the scroll bar's thumb, which moves inside its track,
        /// and a backdrop over the whole screen.
        /// </summary>
        public List<Item> Boxes => Items.Where(i => i.Kind == DrawKind.Texture && i.IsShown && !Thumb.Contains(i.Texture!) && !Within(Screen, i.Rect)).ToList();

        private Rect Screen { get; }

        private string OverlayText { get; }

        private HashSet<Texture2D> Thumb { get; }

        public static Frame Of(ToolsScene tools)
        {
            var screen = new Rect(0f, 0f, tools.Platform.Width, tools.Platform.Height);
            var clips = new Stack<Rect>();
            clips.Push(screen);
            var items = new List<Item>();
            foreach (var call in tools.Platform.LastFrame)
            {
                switch (call.Kind)
                {
                    case DrawKind.PushClip:
                        clips.Push(call.Rect.Intersect(clips.Peek()));
                        break;
                    case DrawKind.PopClip:
                        clips.Pop();
                        break;
                    default:
                        items.Add(new Item(call.Kind, call.Rect, clips.Peek(), call.Text, call.FontSize, call.Texture));
                        break;
                }
            }

            var thumb = tools.Scope.Engine.GetSystem<GuiSystem>()!.Skin.VerticalScrollbarThumb;
            var thumbTextures = new[] { thumb.Normal, thumb.Hover, thumb.Active }.Select(s => s.Background!).ToHashSet();
            return new Frame(items, screen, tools.Overlay.Text, thumbTextures);
        }

        /// <summary>Whether <paramref name="inner"/> lies inside <paramref name="outer"/>, give or take rounding.</summary>
        public static bool Within(Rect inner, Rect outer) =>
            inner.X >= outer.X - TOLERANCE && inner.Y >= outer.Y - TOLERANCE
            && inner.XMax <= outer.XMax + TOLERANCE && inner.YMax <= outer.YMax + TOLERANCE;

        /// <summary>A rectangle's extent across, over all heights, for checks that leave vertical clipping aside.</summary>
        public static Rect Across(Rect rect) => new(rect.X, 0f, rect.Width, 1f);

        public float FontSizeOf(string text) => Items.Last(i => i.Text == text).FontSize;

        /// <summary>
        /// Rows that scroll out at the list's top or bottom edge are clipped by design; sideways, nothing may be. The
        /// overlay's sixteen copies of its text overlap each other by design and count as one strip.
        /// </summary>
        public void AssertNothingOverlapsAndTextsFit()
        {
            var overlay = Items.Where(i => i.Text == OverlayText).Select(i => i.Rect).ToList();
            var strip = overlay.Count == 0 ? default : overlay.Aggregate(Union);
            var boxes = Boxes;
            var texts = Items.Where(i => i.Kind == DrawKind.Text && i.IsShown && i.Text != OverlayText).ToList();
            foreach (var item in boxes.Concat(texts))
            {
                Assert.True(Within(Frame.Across(item.Rect), Frame.Across(Screen)), Describe(item) + " leaves the screen");
                Assert.True(Within(Frame.Across(item.Rect), Frame.Across(item.Clip)), Describe(item) + " is cut sideways by " + item.Clip);
                Assert.False(Overlaps(item.Rect, strip), Describe(item) + " covers the overlay at " + strip);
            }

            for (var a = 0; a < boxes.Count; a++)
            {
                for (var b = a + 1; b < boxes.Count; b++)
                {
                    Assert.False(Overlaps(boxes[a].Rect, boxes[b].Rect), Describe(boxes[a]) + " overlaps " + Describe(boxes[b]));
                }
            }

            for (var a = 0; a < texts.Count; a++)
            {
                var text = texts[a];
                var under = boxes.Where(b => Overlaps(text.Rect, b.Rect)).ToList();
                Assert.True(under.Count == 0 || (under.Count == 1 && Within(text.Rect, under[0].Rect)), Describe(text) + " does not fit its control");
                for (var b = a + 1; b < texts.Count; b++)
                {
                    Assert.False(Overlaps(text.Rect, texts[b].Rect), Describe(text) + " overlaps " + Describe(texts[b]));
                }
            }
        }

        private static bool Overlaps(Rect a, Rect b) =>
            Math.Min(a.XMax, b.XMax) - Math.Max(a.X, b.X) > TOLERANCE && Math.Min(a.YMax, b.YMax) - Math.Max(a.Y, b.Y) > TOLERANCE;

        private static Rect Union(Rect a, Rect b)
        {
            var x = Math.Min(a.X, b.X);
            var y = Math.Min(a.Y, b.Y);
            return new Rect(x, y, Math.Max(a.XMax, b.XMax) - x, Math.Max(a.YMax, b.YMax) - y);
        }

        private static string Describe(Item item) => (item.Text is { } text ? "'" + text + "'" : item.Kind + " " + item.Texture?.Name) + " at " + item.Rect;
    }

    private readonly record struct Item(DrawKind Kind, Rect Rect, Rect Clip, string? Text, float FontSize, Texture2D? Texture)
    {
        /// <summary>Some of it shows through its clip; a row scrolled out of the list does not.</summary>
        public bool IsShown => Math.Min(Rect.YMax, Clip.YMax) > Math.Max(Rect.Y, Clip.Y) && Clip.Width > 0f;
    }
}
