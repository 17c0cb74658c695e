namespace Vexel;

/// <summary>One drawing call recorded by <see cref="HeadlessPlatform"/>. For text, <see cref="Rect"/> is the measured box.</summary>
public readonly record struct DrawCall(DrawKind Kind, Rect Rect, Color Color, string? Text = null, float FontSize = 0f, Texture2D? Texture = null);
