using System.Numerics;

namespace Vexel.Tests.Gui;

/// <summary>A headless engine with one component whose GUI pass runs <see cref="Draw"/>, and the passes it saw.</summary>
public sealed class GuiHost : IDisposable
{
    private readonly EngineScope _scope = new();

    public GuiHost()
    {
        new SceneObject("gui").AddComponent<Probe>().Host = this;
    }

    public HeadlessPlatform Platform => _scope.Platform;

    public Engine Engine => _scope.Engine;

    public Action Draw { get; set; } = () => { };

    /// <summary>The event type at the start of each pass of the last frame.</summary>
    public List<GuiEventType> Passes { get; } = [];

    public IEnumerable<DrawCall> Texts => Platform.LastFrame.Where(c => c.Kind == DrawKind.Text);

    public MemoryLogSink Log => _scope.LogSink;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Passes.Clear();
            _scope.Step();
        }
    }

    /// <summary>Press and release at a point: one frame each.</summary>
    public void Click(float x, float y)
    {
        Platform.Click(new Vector2(x, y));
        Step(2);
    }

    public void Press(float x, float y)
    {
        Platform.Press(new Vector2(x, y));
        Step();
    }

    public void MoveTo(float x, float y)
    {
        Platform.PointerPosition = new Vector2(x, y);
        Step();
    }

    public void Release()
    {
        Platform.Release();
        Step();
    }

    public void Type(string text)
    {
        Platform.Type(text);
        Step();
    }

    public void Keys(params Key[] keys)
    {
        Platform.PressKeys(keys);
        Step();
    }

    /// <summary>Presses keys while <paramref name="modifier"/> is held.</summary>
    public void Chord(Key modifier, params Key[] keys)
    {
        Platform.KeysHeld.Add(modifier);
        Keys(keys);
        Platform.KeysHeld.Remove(modifier);
    }

    public void Dispose() => _scope.Dispose();

    private sealed class Probe : Component
    {
        public GuiHost Host { get; set; } = null!;

        protected override void OnGui()
        {
            Host.Passes.Add(Vexel.Gui.Event.Type);
            Host.Draw();
        }
    }
}
