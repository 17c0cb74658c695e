namespace Vexel.Tests.Gui;

[Collection(nameof(EngineStatics))]
public sealed class GuiAllocationTests
{
    [Fact]
    public void Frames_without_a_gui_component_allocate_nothing()
    {
        using var t = new EngineScope();
        new SceneObject("plain").AddComponent<Ticker>();
        t.Platform.Type("typed");
        t.Platform.PressKeys(Key.A);
        t.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Platform.PointerPosition = new System.Numerics.Vector2(10f, 10f);
        t.Step(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Steady_frames_of_a_still_gui_allocate_nothing()
    {
        using var gui = new GuiHost();
        var on = false;
        var text = "typed";
        var scroll = System.Numerics.Vector2.Zero;
        gui.Draw = () =>
        {
            scroll = Vexel.Gui.BeginScrollView(new Rect(0f, 0f, 200f, 100f), scroll, new Rect(0f, 0f, 200f, 400f));
            Vexel.Gui.Button(new Rect(0f, 0f, 100f, 30f), "Button");
            on = Vexel.Gui.Toggle(new Rect(0f, 40f, 100f, 30f), on, "Toggle");
            Vexel.Gui.EndScrollView();
            Vexel.Gui.Label(new Rect(0f, 200f, 100f, 30f), "Label");
            text = Vexel.Gui.TextField(new Rect(0f, 240f, 100f, 30f), text);
        };
        gui.Platform.PointerPosition = new System.Numerics.Vector2(20f, 10f);
        gui.Step(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        gui.Step(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private sealed class Ticker : Component
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;
    }
}
