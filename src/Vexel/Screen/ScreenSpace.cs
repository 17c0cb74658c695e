using System.Numerics;

namespace Vexel;

/// <summary>
/// Converts between the backend's drawing space (pixels, origin top-left, y down) and the screen space
/// of <see cref="Input"/>, <see cref="Screen"/> and the UI (pixels, origin bottom-left, y up) on a surface
/// <see cref="Height"/> pixels high. The conversion is its own inverse.
/// </summary>
public readonly record struct ScreenSpace(float Height)
{
    /// <summary>The space of the running engine's surface; zero high without one.</summary>
    public static ScreenSpace Current => new(Engine.Current?.Platform.Height ?? 0);

    public Vector2 FromDrawing(Vector2 point) => new(point.X, Height - point.Y);

    public Vector2 ToDrawing(Vector2 point) => new(point.X, Height - point.Y);

    public Rect FromDrawing(Rect rect) => new(rect.X, Height - rect.YMax, rect.Width, rect.Height);

    public Rect ToDrawing(Rect rect) => new(rect.X, Height - rect.YMax, rect.Width, rect.Height);
}
