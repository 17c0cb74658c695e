namespace Vexel.UI;

/// <summary>Something a canvas draws in its node's rectangle; a raycast target receives the pointer.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Draws into <paramref name="pixels"/>, a rectangle in drawing coordinates, in <paramref name="color"/>.</summary>
    internal abstract void Draw(IPlatform platform, Rect pixels, float scale, Color color);
}
