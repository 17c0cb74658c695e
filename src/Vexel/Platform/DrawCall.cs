namespace Vexel;

/// <summary>
/// One drawing call recorded by <see cref="HeadlessPlatform"/>. For text, <see cref="Rect"/> is the measured box;
/// for a rounded rectangle, <see cref="Radius"/> is its corner radius in pixels after the limit to half its shorter side.
/// </summary>
public readonly record struct DrawCall(DrawKind Kind, Rect Rect, Color Color, string? Text = null, float FontSize = 0f, Texture2D? Texture = null, float Radius = 0f);
