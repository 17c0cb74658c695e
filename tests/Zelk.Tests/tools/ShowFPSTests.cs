/*
 * Checks the frame time overlay ShowFPS: its smoothed value and text, the layout and colours of
 * its outlined text, and its cost while inactive or shown. The overlay tests step a headless
 * engine and read the overlay's fields or the draw calls of the last frame. The outline method is
 * static and is called through GuiProbe, whose component draws during a GUI pass.
 */
using System.Numerics;
using _ZelkModules;
using Vexel;
using Zelk.Testing;

namespace Zelk.Tests.tools;

[Collection(nameof(FrameworkStatics))]
public sealed class ShowFPSTests
{
    [Fact]
    public void A_steady_60_fps_reads_16_7_ms_and_a_drop_to_30_moves_a_tenth_of_the_way_each_frame()
    {
        using var t = new EngineScope(1080, 1920);
        var overlay = new SceneObject("ShowFPS").AddComponent<ShowFPS>();
        // The value starts at 0 and closes a tenth of the gap per frame; after 200 frames about
        // 0.9^200 of the gap remains, too little to show.
        t.Step(200);
        Assert.Equal("16.7 ms (60 fps)", overlay.Text);

        var before = overlay.deltaTime;
        t.Step(1, 1f / 30f);

        Assert.Equal(before + (((1f / 30f) - before) * 0.1f), overlay.deltaTime, 1e-6f);
        // 16.67 + (33.33 - 16.67) * 0.1 = 18.33 ms, and 1000 / 18.33 = 54.5, shown as 55.
        Assert.Equal("18.3 ms (55 fps)", overlay.Text);
    }

    [Fact]
    public void A_paused_game_reads_the_same_since_real_time_is_measured()
    {
        using var t = new EngineScope();
        var overlay = new SceneObject("ShowFPS").AddComponent<ShowFPS>();
        t.Step(200);
        Clock.TimeScale = 0f;

        t.Step(10);

        Assert.Equal("16.7 ms (60 fps)", overlay.Text);
    }

    [Fact]
    public void The_text_is_white_over_fifteen_black_copies_around_it_at_a_font_of_two_hundredths_of_the_height()
    {
        using var t = new EngineScope(1080, 2340);
        new SceneObject("ShowFPS").AddComponent<ShowFPS>();
        t.Step(3);

        var texts = t.Platform.LastFrame.Where(c => c.Kind == DrawKind.Text).ToList();
        Assert.Equal(16, texts.Count);
        // 2340 * 2 / 100 = 46.8, cut to the whole 46.
        Assert.All(texts, c => Assert.Equal(46f, c.FontSize));
        // The white text is drawn last and so lies over the black copies; their offsets are
        // measured from it and compared in drawing order.
        var centre = texts[^1].Rect.Position;
        Assert.Equal(Color.White, texts[^1].Color);
        Assert.Equal(Vector2.Zero, centre);
        Vector2[] ring =
        [
            new(-1, -1), new(0, -1), new(1, -1), new(2, -1), new(2, 0), new(2, 1), new(2, 2), new(1, 2),
            new(0, 2), new(-1, 2), new(-2, 2), new(-2, 1), new(-2, 0), new(-2, -1), new(-2, -2),
        ];
        Assert.Equal(ring, texts.Take(15).Select(c => c.Rect.Position - centre));
        Assert.All(texts.Take(15), c => Assert.Equal(Color.Black, c.Color));
    }

    [Fact]
    public void Drawing_with_an_outline_leaves_the_style_at_the_inner_colour()
    {
        using var gui = new GuiProbe();
        var style = new GuiStyle();
        gui.Draw = () => ShowFPS.DrawTextWithOutline(new Rect(10f, 10f, 100f, 20f), "x", style, Color.Black, Color.Gray, 2);
        gui.Scope.Step();

        Assert.Equal(Color.Gray, style.Normal.TextColor);
        // With 2 as the last argument the outermost copy sits 3 pixels out: 10 - 3 = 7 on both
        // axes.
        Assert.Equal(new Vector2(7f, 7f), gui.Scope.Platform.LastFrame.Where(c => c.Kind == DrawKind.Text).Select(c => c.Rect.Position).MinBy(p => p.X + p.Y));
    }

    [Fact]
    public void An_inactive_overlay_measures_and_draws_nothing_and_a_shown_one_allocates_nothing_per_frame()
    {
        using var t = new EngineScope();
        var obj = new SceneObject("ShowFPS");
        var overlay = obj.AddComponent<ShowFPS>();
        obj.SetActive(false);
        t.Step(10);
        Assert.Equal(0f, overlay.deltaTime);
        Assert.DoesNotContain(t.Platform.LastFrame, c => c.Kind == DrawKind.Text);

        obj.SetActive(true);
        // The warm-up frames let one-time allocations happen before the count starts; the count
        // covers this thread only.
        t.Step(300);
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Step(100);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>A component that runs <see cref="Draw"/> in its GUI passes.</summary>
    private sealed class GuiProbe : IDisposable
    {
        /// <summary>
        /// Property initializers run first, so Scope has its engine before the scene object is
        /// created.
        /// </summary>
        public GuiProbe() => new SceneObject("probe").AddComponent<Drawer>().Probe = this;

        public EngineScope Scope { get; } = new();

        public Action Draw { get; set; } = () => { };

        public void Dispose() => Scope.Dispose();

        private sealed class Drawer : Component
        {
            public GuiProbe? Probe { get; set; }

            protected override void OnGui() => Probe?.Draw();
        }
    }
}
