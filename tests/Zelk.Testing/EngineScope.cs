using Vexel;

namespace Zelk.Testing;

/// <summary>A <see cref="ProcessScope"/> with a headless engine of the window's size, stepped with a fixed delta.</summary>
public sealed class EngineScope : ProcessScope
{
    public const float Delta = 1f / 60f;

    public EngineScope(int width = 540, int height = 960, bool editor = true)
        : base(editor)
    {
        Platform = new HeadlessPlatform(width, height);
        Engine = new Engine(Platform);
    }

    public HeadlessPlatform Platform { get; }

    public Engine Engine { get; }

    public void Step(int frames = 1, float delta = Delta)
    {
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(delta);
        }
    }
}
