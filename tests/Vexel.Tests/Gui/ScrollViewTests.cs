using System.Numerics;

namespace Vexel.Tests.Gui;

/// <summary>
/// A view at (0, 100), 200 x 100, over content 500 high whose top is the view's top; ten rows 150 wide and
/// 50 high. The bar is 14 wide at x 186; its thumb is 20 high and travels 80 pixels for an offset of 0 to 400.
/// </summary>
[Collection(nameof(EngineStatics))]
public sealed class ScrollViewTests : IDisposable
{
    private readonly GuiHost _gui = new();
    private readonly List<int> _clicked = [];
    private Vector2 _scroll;
    private float _contentHeight = 500f;
    private GuiStyle? _bar;

    public ScrollViewTests()
    {
        _gui.Draw = () =>
        {
            _scroll = Vexel.Gui.BeginScrollView(new Rect(0f, 100f, 200f, 100f), _scroll, new Rect(0f, 100f, 200f, _contentHeight), _bar);
            for (var i = 0; i < 10; i++)
            {
                if (Vexel.Gui.Button(new Rect(0f, 100f + (50f * i), 150f, 50f), "row " + i))
                {
                    _clicked.Add(i);
                }
            }

            Vexel.Gui.EndScrollView();
        };
        _gui.Step();
    }

    public void Dispose() => _gui.Dispose();

    [Fact]
    public void Rows_show_moved_up_by_the_offset_and_only_their_visible_part_takes_clicks()
    {
        _scroll = new Vector2(0f, 120f);
        _gui.Step();
        Assert.Equal(130f, _gui.Texts.Single(t => t.Text == "row 3").Rect.Y - 17f);

        _gui.Click(50f, 135f);
        _gui.Click(50f, 40f);
        Assert.Equal([3], _clicked);
        Assert.Contains(_gui.Platform.LastFrame, c => c.Kind == DrawKind.PushClip && c.Rect == new Rect(0f, 100f, 186f, 100f));
    }

    [Theory]
    [InlineData(0f, -1f, 40f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(390f, -1f, 400f)]
    [InlineData(100f, 2f, 20f)]
    public void The_wheel_over_the_view_scrolls_within_the_content(float start, float wheel, float expected)
    {
        _scroll = new Vector2(0f, start);
        _gui.Platform.PointerPosition = new Vector2(50f, 150f);
        _gui.Platform.Scroll = wheel;
        _gui.Step();
        Assert.Equal(expected, _scroll.Y);
    }

    [Fact]
    public void The_wheel_elsewhere_leaves_the_view_alone()
    {
        _gui.Platform.PointerPosition = new Vector2(50f, 300f);
        _gui.Platform.Scroll = -1f;
        _gui.Step();
        Assert.Equal(0f, _scroll.Y);
    }

    [Fact]
    public void Dragging_an_empty_part_of_the_content_scrolls_it_and_releasing_clicks_nothing()
    {
        _gui.Press(170f, 150f);
        _gui.MoveTo(170f, 100f);
        _gui.Release();
        Assert.Equal(50f, _scroll.Y);
        Assert.Empty(_clicked);
    }

    [Fact]
    public void The_thumb_follows_a_drag_and_pressing_the_track_jumps_to_the_pointer()
    {
        _gui.Press(193f, 105f);
        _gui.MoveTo(193f, 145f);
        _gui.Release();
        Assert.Equal(200f, _scroll.Y);

        _gui.Press(193f, 190f);
        _gui.Release();
        Assert.Equal(400f, _scroll.Y);
    }

    [Theory]
    [InlineData(500f, 0f, 100f, 20f)]
    [InlineData(500f, 200f, 140f, 20f)]
    [InlineData(500f, 400f, 180f, 20f)]
    [InlineData(5000f, 2450f, 143f, 14f)]
    [InlineData(5000f, 4900f, 186f, 14f)]
    public void The_bar_draws_its_track_beside_the_view_and_its_thumb_where_the_offset_stands(float contentHeight, float offset, float thumbY, float thumbHeight)
    {
        var skin = _gui.Engine.GetSystem<GuiSystem>()!.Skin;
        _contentHeight = contentHeight;
        _scroll = new Vector2(0f, offset);
        _gui.Step();

        // The thumb's height is the visible share of the track, but never less than the bar is wide.
        Assert.Equal(
            [
                new(DrawKind.Texture, new Rect(186f, 100f, 14f, 100f), Color.White, Texture: skin.VerticalScrollbar.Normal.Background),
                new(DrawKind.Texture, new Rect(186f, thumbY, 14f, thumbHeight), Color.White, Texture: skin.VerticalScrollbarThumb.Normal.Background),
            ],
            BarCalls(186f));
    }

    [Fact]
    public void The_thumb_lights_up_under_the_pointer_and_while_dragged_and_a_callers_bar_style_sets_the_width_and_the_track()
    {
        var thumb = _gui.Engine.GetSystem<GuiSystem>()!.Skin.VerticalScrollbarThumb;
        _gui.MoveTo(193f, 150f);
        Assert.Same(thumb.Hover.Background, BarCalls(186f)[1].Texture);
        _gui.Press(193f, 150f);
        Assert.Same(thumb.Active.Background, BarCalls(186f)[1].Texture);
        _gui.Release();

        _scroll = Vector2.Zero;
        _bar = new GuiStyle { FixedWidth = 20f };
        _bar.Normal.Background = new Texture2D(1, 1);
        _gui.Step();
        var calls = BarCalls(180f);
        Assert.Equal((new Rect(180f, 100f, 20f, 100f), _bar.Normal.Background), (calls[0].Rect, calls[0].Texture));
        Assert.Equal(new Rect(180f, 100f, 20f, 20f), calls[1].Rect);
        Assert.Contains(_gui.Platform.LastFrame, c => c.Kind == DrawKind.PushClip && c.Rect == new Rect(0f, 100f, 180f, 100f));
    }

    [Fact]
    public void Content_that_fits_has_no_bar_and_does_not_scroll()
    {
        _contentHeight = 80f;
        _scroll = new Vector2(0f, 50f);
        _gui.Step();
        Assert.Equal(Vector2.Zero, _scroll);
        Assert.Contains(_gui.Platform.LastFrame, c => c.Kind == DrawKind.PushClip && c.Rect == new Rect(0f, 100f, 200f, 100f));
        Assert.DoesNotContain(_gui.Platform.LastFrame, c => c.Rect.X == 186f);
    }

    /// <summary>The textures drawn in the bar's column at <paramref name="x"/>: the track, then the thumb.</summary>
    private List<DrawCall> BarCalls(float x) =>
        [.. _gui.Platform.LastFrame.Where(c => c.Kind == DrawKind.Texture && c.Rect.X == x)];
}
