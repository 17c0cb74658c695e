namespace Vexel.UI;

/// <summary>
/// What a <see cref="Graphic"/> draws with: the backend's surface, its rectangle on it in drawing
/// coordinates (pixels, origin top-left), the canvas scale (pixels per canvas unit) and its colour with
/// the tints and the fades above it applied.
/// </summary>
public readonly record struct DrawContext(IPlatform Surface, Rect Pixels, float Scale, Color Color);
