/*
 * Exercises the UI end to end: layout, drawing, sorting and pointer clicks on one canvas. The
 * constructor builds a scaled canvas and an event router, and tests add buttons, labels or a
 * graphic under that canvas. Pointer input is set on the scope's platform in screen pixels, and
 * stepping the engine turns it into clicks and draw calls that the tests read back. Layout values
 * are in canvas units, two to a pixel here, so expected draw rectangles are half the canvas ones.
 */
using System.Numerics;
using Vexel.UI;

namespace Vexel.Tests.UI;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because Input and
/// EventRouter.Current are static state that the tests would otherwise share.
/// </summary>
[Collection(nameof(EngineStatics))]
public sealed class CanvasTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the engine scope exists before the
    /// first scene object is made. xUnit builds a new instance for each test, so each gets its own
    /// scope and canvas.
    /// </summary>
    private readonly EngineScope _t = new();
    private readonly SceneObject _canvas;
    private readonly EventRouter _router;

    public CanvasTests()
    {
        _canvas = SceneObject.CreateUI("Canvas");
        _canvas.AddComponent<Canvas>();
        // Match 0 scales by width alone: the 540 pixel screen over the 1080 unit reference gives
        // 0.5.
        _canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0f;
        _router = new SceneObject("EventRouter").AddComponent<EventRouter>();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>A 200 x 100 button (canvas units) centred in the canvas.</summary>
    private Button MakeButton(SceneNode? parent = null, string name = "Button")
    {
        // With no parent given, the button hangs directly under the canvas and later buttons are
        // its later siblings, which decides which one is on top.
        var obj = SceneObject.CreateUI(name, parent ?? _canvas.Node);
        obj.Rect.SizeDelta = new Vector2(200f, 100f);
        // The image gives the button something to draw: one rectangle in the frame's draw calls.
        obj.AddComponent<Image>();
        return obj.AddComponent<Button>();
    }

    /// <summary>
    /// Takes screen pixels, not canvas units. The press starts in the first frame, is held through
    /// the second and is released in the third, so a click has happened by the time this returns.
    /// </summary>
    private void Tap(Vector2 drawingPoint)
    {
        _t.Platform.PointerPosition = drawingPoint;
        _t.Platform.PointerHeld = true;
        _t.Step(2);
        _t.Platform.PointerHeld = false;
        _t.Step();
    }

    private static readonly Vector2 ScreenCentre = new(270f, 480f);

    [Fact]
    public void The_scaler_fits_the_reference_resolution_to_the_screen()
    {
        var image = MakeButton().Object;
        _t.Step();
        Assert.Equal(0.5f, _canvas.GetComponent<Canvas>()!.ScaleFactor, 5);
        // Centred in 1080 x 1920, the button starts at ((1080 - 200) / 2, (1920 - 100) / 2) =
        // (440, 910). The draw call carries that rectangle times 0.5, while CanvasRect stays in
        // canvas units.
        var drawn = Assert.Single(_t.Platform.LastFrame, c => c.Kind == DrawKind.Rect);
        Assert.Equal(new Rect(220f, 455f, 100f, 50f), drawn.Rect);
        Assert.Equal(new Rect(440f, 910f, 200f, 100f), image.Rect.CanvasRect);
    }

    [Fact]
    public void Anchors_pivot_and_anchored_position_place_a_node_in_its_parent()
    {
        var node = SceneObject.CreateUI("corner", _canvas.Node).Rect;
        node.AnchorMin = node.AnchorMax = new Vector2(1f, 1f);
        node.Pivot = new Vector2(1f, 1f);
        node.AnchoredPosition = new Vector2(-10f, -20f);
        node.SizeDelta = new Vector2(100f, 50f);
        // Both anchors sit on the parent's far corner (1080, 1920), and the offset moves the pivot
        // to (1070, 1900). A pivot of (1, 1) is the node's own far corner, so its origin is 100
        // and 50 less: (970, 1850). No frame has run, so the layout is computed on reading.
        Assert.Equal(new Rect(970f, 1850f, 100f, 50f), node.CanvasRect);

        // Stretching must also drop the offset, size and anchors set above, or the result would
        // not match the parent exactly.
        node.Stretch();
        Assert.Equal(new Rect(0f, 0f, 1080f, 1920f), node.CanvasRect);
    }

    [Fact]
    public void Setting_a_size_keeps_the_anchors_so_a_stretched_side_stays_stretched()
    {
        var strip = SceneObject.CreateUI("strip", _canvas.Node).Rect;
        strip.AnchorMin = Vector2.Zero;
        strip.AnchorMax = new Vector2(1f, 0f);
        strip.Pivot = new Vector2(0.5f, 0f);
        // Between anchors 0 and 1 on X the size delta is added to the parent's width: 1080 - 80 =
        // 1000. On Y the anchors coincide, so the delta is the height itself.
        strip.SizeDelta = new Vector2(-80f, 10f);

        strip.SetSize(new Vector2(1000f, 150f));

        // Width 1000 around the pivot at 540 starts at 40. Reaching it with the anchors unchanged
        // needs a delta of -80 on X and 150 on Y.
        Assert.Equal(new Rect(40f, 0f, 1000f, 150f), strip.CanvasRect);
        Assert.Equal(Vector2.Zero, strip.AnchorMin);
        Assert.Equal(new Vector2(1f, 0f), strip.AnchorMax);
    }

    [Fact]
    public void Pressing_and_releasing_over_a_button_clicks_it_once()
    {
        var clicks = 0;
        MakeButton().OnClick.AddListener(() => clicks++);
        _t.Step();

        Tap(ScreenCentre);
        Assert.Equal(1, clicks);

        // Pixel (10, 10) is canvas point (20, 20), well outside the button, so the count must stay
        // at 1.
        Tap(new Vector2(10f, 10f));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_button_does_not_click()
    {
        var clicks = 0;
        MakeButton().OnClick.AddListener(() => clicks++);
        _t.Step();
        _t.Platform.PointerPosition = ScreenCentre;
        _t.Platform.PointerHeld = true;
        _t.Step();
        // The pointer moves and lets go in the same frame, so the release is judged at the new
        // position, not at the place of the press.
        _t.Platform.PointerPosition = new Vector2(10f, 10f);
        _t.Platform.PointerHeld = false;
        _t.Step();
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Pressing_one_button_and_releasing_over_another_clicks_neither()
    {
        var clicks = new List<string>();
        var left = MakeButton(name: "left");
        left.Object.Rect.AnchoredPosition = new Vector2(-150f, 0f);
        left.OnClick.AddListener(() => clicks.Add("left"));
        var right = MakeButton(name: "right");
        right.Object.Rect.AnchoredPosition = new Vector2(150f, 0f);
        right.OnClick.AddListener(() => clicks.Add("right"));
        _t.Step();

        // The offsets of 150 units are 75 pixels. The left button covers x 145 to 245 and the
        // right one 295 to 395, so this presses at 195 and the release comes at 345.
        _t.Platform.Press(ScreenCentre - new Vector2(75f, 0f));
        _t.Step();
        Assert.True(left.IsPressed);
        _t.Platform.PointerPosition = ScreenCentre + new Vector2(75f, 0f);
        _t.Platform.Release();
        _t.Step(2);

        Assert.Empty(clicks);
        // The pressed state must clear on a release elsewhere too, or the left button would stay
        // pressed.
        Assert.False(left.IsPressed);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    public void Clicks_shorter_than_a_frame_each_click_once(int count)
    {
        var clicks = 0;
        MakeButton().OnClick.AddListener(() => clicks++);
        _t.Step();

        for (var i = 0; i < count; i++)
        {
            _t.Platform.Click(ScreenCentre);
        }

        // Each queued click takes two frames, one for the press and one for the release, and one
        // more frame is spare: 10 clicks run 21 frames.
        _t.Step((2 * count) + 1);
        Assert.Equal(count, clicks);
    }

    [Theory]
    [InlineData("queued click")]
    [InlineData("held state")]
    public void Pressed_and_released_each_hold_for_exactly_one_frame(string how)
    {
        var frames = new List<string>();
        // Writes one frame's input as three flags, so "PH-" means pressed and held but not
        // released.
        void Record() => frames.Add((Input.PointerPressed ? "P" : "-") + (Input.PointerHeld ? "H" : "-") + (Input.PointerReleased ? "R" : "-"));
        if (how == "queued click")
        {
            _t.Platform.Click(ScreenCentre);
        }
        else
        {
            _t.Platform.PointerHeld = true;
        }

        _t.Step();
        Record();
        // Ends the press in the held state case. The extra frames below show that the release flag
        // does not linger.
        _t.Platform.PointerHeld = false;
        for (var i = 0; i < 3; i++)
        {
            _t.Step();
            Record();
        }

        Assert.Equal(["PH-", "--R", "---", "---"], frames);
    }

    [Fact]
    public void A_press_in_the_first_frame_of_a_button_reaches_it()
    {
        var clicks = 0;
        MakeButton().OnClick.AddListener(() => clicks++);
        // No frame runs between making the button and pressing, so the first frame must already
        // find it under the pointer.
        _t.Platform.PointerPosition = ScreenCentre;
        _t.Platform.PointerHeld = true;
        _t.Step();
        _t.Platform.PointerHeld = false;
        _t.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_graphic_of_the_game_draws_through_its_context()
    {
        var obj = SceneObject.CreateUI("ring", _canvas.Node);
        obj.Rect.SizeDelta = new Vector2(200f, 100f);
        obj.AddComponent<CanvasGroup>().Alpha = 0.5f;
        obj.AddComponent<Outline>().Color = new Color(0f, 0f, 1f);
        _t.Step();

        var edges = _t.Platform.LastFrame.Where(c => c.Kind == DrawKind.Rect).ToList();
        Assert.Equal(2, edges.Count);
        // The ring covers (220, 455, 100, 50) in pixels. Four units are 2 pixels, so the bottom
        // line starts at 455 + 50 - 2 = 503.
        Assert.Equal(new Rect(220f, 455f, 100f, 2f), edges[0].Rect);
        Assert.Equal(new Rect(220f, 503f, 100f, 2f), edges[1].Rect);
        // The outline colour is opaque, so the alpha of 0.5 comes from the group on the same
        // object.
        Assert.All(edges, e => Assert.Equal(0.5f, e.Color.A, 5));
    }

    [Fact]
    public void Removing_all_listeners_keeps_the_authored_ones()
    {
        var calls = new List<string>();
        var button = MakeButton();
        button.OnClick.AddAuthoredListener(() => calls.Add("authored"));
        button.OnClick.AddListener(() => calls.Add("runtime"));
        // Drops "runtime" but not "authored". A listener added afterwards is called as usual,
        // after the authored one.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => calls.Add("wired"));
        _t.Step();

        Tap(ScreenCentre);
        Assert.Equal(["authored", "wired"], calls);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_next_still_runs()
    {
        var ran = false;
        var button = MakeButton();
        button.OnClick.AddListener(() => throw new InvalidOperationException("listener boom"));
        button.OnClick.AddListener(() => ran = true);
        _t.Step();

        Tap(ScreenCentre);
        // The second listener was added after the throwing one, so it runs only if the exception
        // is caught per listener.
        Assert.True(ran);
        Assert.Contains(_t.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("listener boom"));
    }

    [Theory]
    [InlineData("router disabled")]
    [InlineData("button not interactable")]
    [InlineData("group not interactable")]
    [InlineData("group blocks no raycasts")]
    [InlineData("covered by a later image")]
    public void Nothing_clicks_when_the_input_path_is_closed(string closed)
    {
        var clicks = 0;
        var button = MakeButton();
        button.OnClick.AddListener(() => clicks++);
        switch (closed)
        {
            case "router disabled": _router.Enabled = false; break;
            case "button not interactable": button.Interactable = false; break;
            // The group sits on the canvas, above the button, so the button must heed its
            // ancestors and not just its own settings.
            case "group not interactable": _canvas.AddComponent<CanvasGroup>().Interactable = false; break;
            case "group blocks no raycasts": _canvas.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // Reached by the "covered" row. The cover is a later sibling that fills the canvas, so
            // its image takes the hit, and the button is not among its parents.
            default:
                var cover = SceneObject.CreateUI("cover", _canvas.Node);
                cover.Rect.Stretch();
                cover.AddComponent<Image>();
                break;
        }

        _t.Step();
        Tap(ScreenCentre);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void When_the_current_router_is_disabled_the_next_enabled_one_routes_the_pointer()
    {
        var second = new SceneObject("EventRouter2").AddComponent<EventRouter>();
        var clicks = 0;
        MakeButton().OnClick.AddListener(() => clicks++);
        _t.Step();
        Assert.Same(_router, EventRouter.Current);

        _router.Enabled = false;
        // The current router changes as soon as the first is disabled, without a frame in between.
        Assert.Same(second, EventRouter.Current);
        Tap(ScreenCentre);
        Assert.Equal(1, clicks);

        second.Object.Destroy();
        // The first router still exists but is disabled, so it does not take over again.
        Assert.Null(EventRouter.Current);
    }

    [Fact]
    public void Group_opacity_multiplies_down_the_tree_and_labels_are_placed_by_alignment()
    {
        var panel = SceneObject.CreateUI("panel", _canvas.Node);
        panel.Rect.Stretch();
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var labelObj = SceneObject.CreateUI("label", panel.Node);
        labelObj.Rect.SizeDelta = new Vector2(400f, 100f);
        var label = labelObj.AddComponent<Label>();
        label.Text = "Hello";
        label.FontSize = 40f;
        label.Color = new Color(1f, 0f, 0f, 0.8f);
        _t.Step();

        var text = Assert.Single(_t.Platform.LastFrame, c => c.Kind == DrawKind.Text);
        Assert.Equal("Hello", text.Text);
        Assert.Equal(20f, text.FontSize);
        Assert.Equal(0.4f, text.Color.A, 5);
        // At 0.5 the font is 20 pixels, and the text measures 50 x 20. Centred on (270, 480) it
        // starts at (245, 470), so the rectangle is that of the text and not of the 200 x 100
        // pixel... label box.
        Assert.Equal(new Rect(245f, 470f, 50f, 20f), text.Rect);
    }

    [Fact]
    public void Canvases_draw_in_sort_order_and_a_nested_canvas_can_override_it()
    {
        var back = MakeButton(name: "back");
        back.GetComponent<Image>()!.Color = new Color(1f, 0f, 0f);
        var front = MakeButton(name: "front");
        front.GetComponent<Image>()!.Color = new Color(0f, 1f, 0f);
        // Both buttons cover the same place, and the later sibling "front" would be on top. The
        // nested canvas with sort order 10 lifts "back" above it.
        var nested = back.Object.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortOrder = 10;
        var clicked = "";
        back.OnClick.AddListener(() => clicked = "back");
        front.OnClick.AddListener(() => clicked = "front");
        _t.Step();

        var rects = _t.Platform.LastFrame.Where(c => c.Kind == DrawKind.Rect).Select(c => c.Color.R).ToList();
        // Red is 0 for "front" and 1 for "back", so "back" is drawn last. The click must follow
        // the same order.
        Assert.Equal([0f, 1f], rects);
        Tap(ScreenCentre);
        Assert.Equal("back", clicked);
    }

    /// <summary>A graphic as a game would write one: a line along the top and the bottom of its rectangle, 4 canvas units thick.</summary>
    private sealed class Outline : Graphic
    {
        protected internal override void Draw(in DrawContext context)
        {
            var thickness = 4f * context.Scale;
            var pixels = context.Pixels;
            context.Surface.DrawRect(new Rect(pixels.X, pixels.Y, pixels.Width, thickness), context.Color);
            // Subtracting the thickness keeps the bottom line inside the rectangle.
            context.Surface.DrawRect(new Rect(pixels.X, pixels.YMax - thickness, pixels.Width, thickness), context.Color);
        }
    }
}
