namespace Vexel.UI;

/// <summary>
/// Something a canvas draws in its node's rectangle; a raycast target receives the pointer. To draw
/// something of your own, derive from it and override <see cref="Draw"/>: draw through the context's
/// surface, inside its rectangle, in its colour.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Called by the canvas renderer once a frame while the graphic is live and its canvas is drawn.</summary>
    protected internal abstract void Draw(in DrawContext context);
}
