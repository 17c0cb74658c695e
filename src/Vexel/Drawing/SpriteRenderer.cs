namespace Vexel;

/// <summary>
/// A texture shown at its object's place in the world. Nothing draws world-space sprites yet: the canvases
/// draw the UI, so this holds the sprite for the code that swaps and copies it.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Texture2D? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;
}
