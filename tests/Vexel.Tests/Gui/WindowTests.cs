/*
 * Draws GUI code for a frame through a GuiHost and checks the draw commands that the platform
 * recorded for it. Each test assigns the host's Draw callback, then drives frames with Step or
 * Click and reads LastFrame or Texts. Order within LastFrame is the drawing order, so comparing
 * indexes shows what lies on top of what.
 */
using System.Numerics;

namespace Vexel.Tests.Gui;

[Collection(nameof(EngineStatics))]
public sealed class WindowTests : IDisposable
{
    private readonly GuiHost _gui = new();

    public void Dispose() => _gui.Dispose();

    [Fact]
    public void A_window_is_drawn_after_the_rest_of_the_pass_unclipped_by_the_scroll_view_it_is_called_in()
    {
        var plain = new GuiStyle();
        plain.Normal.TextColor = Color.White;
        _gui.Draw = () =>
        {
            Vexel.Gui.BeginScrollView(new Rect(0f, 0f, 100f, 100f), Vector2.Zero, new Rect(0f, 0f, 100f, 100f));
            // The window is called before the "inside" label, yet the asserts expect its content
            // after that label and after the view's clip is popped.
            Vexel.Gui.Window(7, new Rect(300f, 300f, 80f, 40f), id => Vexel.Gui.Label(new Rect(5f, 5f, 70f, 20f), "window " + id, plain), string.Empty);
            Vexel.Gui.Label(new Rect(0f, 0f, 100f, 20f), "inside", plain);
            Vexel.Gui.EndScrollView();
        };
        _gui.Step();

        var frame = _gui.Platform.LastFrame.ToList();
        var inside = frame.FindIndex(c => c.Text == "inside");
        var window = frame.FindIndex(c => c.Text == "window 7");
        var viewClosed = frame.FindIndex(c => c.Kind == DrawKind.PopClip);
        Assert.True(inside < viewClosed && viewClosed < window);
        // Content is placed relative to the window's corner: 300 + 5 gives 305 on both axes.
        Assert.Equal(new Vector2(305f, 305f), frame[window].Rect.Position);
        Assert.Equal(new Rect(300f, 300f, 80f, 40f), frame.Last(c => c.Kind == DrawKind.PushClip).Rect);
    }

    [Fact]
    public void A_drop_down_opens_a_scrolling_list_and_choosing_closes_it_selects_and_raises_the_choice()
    {
        var options = Enumerable.Range(1, 12).Select(i => "Options " + i).ToList();
        var dropdown = new GuiDropdown(options) { CloseText = "Close" };
        var chosen = new List<int>();
        dropdown.Chosen += d => chosen.Add(d.Selected);
        _gui.Draw = () => dropdown.Draw(new Rect(10f, 10f, 100f, 20f), 3);
        _gui.Step();

        _gui.Click(50f, 20f);
        Assert.True(dropdown.IsOpen);
        Assert.Contains(_gui.Texts, t => t.Text == "Close");
        Assert.Contains(_gui.Texts, t => t.Text == "Options 10");
        // The list opens directly under the 20 high button at y 10, so it starts at 30. Its 200
        // units hold ten rows of 20, which makes "Options 10" the last one visible.
        Assert.Equal(new Rect(10f, 30f, 100f, 200f), _gui.Platform.LastFrame.Last(c => c.Kind == DrawKind.PushClip && c.Rect.Width == 100f).Rect);

        // Row index is (75 - 30) / 20 = 2.25, so index 2, which is "Options 3" because the labels
        // count from 1.
        _gui.Click(50f, 75f);
        Assert.Equal([2], chosen);
        Assert.False(dropdown.IsOpen);
        Assert.Contains(_gui.Texts, t => t.Text == "Options 3");

        _gui.Click(50f, 20f);
        _gui.Platform.PointerPosition = new Vector2(50f, 150f);
        _gui.Platform.Scroll = -1f;
        _gui.Step();
        // Twelve rows need 240 units and the view has 200, so the list can scroll by 40. The click
        // lands at y 215, which is 185 into the view and 225 into the content, hence index 11.
        _gui.Click(50f, 30f + (11f * 20f) - 40f + 5f);
        Assert.Equal([2, 11], chosen);
        Assert.Equal(40f, dropdown.Scroll.Y);
    }
}
