namespace Vexel.UI;

/// <summary>
/// A texture stretched over its rectangle and tinted by <see cref="Graphic.Color"/>, or a plain filled rectangle
/// without one, with rounded corners when <see cref="CornerRadius"/> is set. A shadow, when it has a colour, is the
/// same shape drawn first, <see cref="ShadowOffset"/> lower; it fades with the image but takes no button tint.
/// </summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>Corner radius in canvas units; 0 keeps square corners. Textures are drawn square whatever it is.</summary>
    public float CornerRadius { get; set; }

    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>How far below the image its shadow lies, in canvas units.</summary>
    public float ShadowOffset { get; set; }

    protected internal override void Draw(in DrawContext context)
    {
        var pixels = context.Pixels;
        var radius = CornerRadius * context.Scale;
        if (ShadowColor.A > 0f && ShadowOffset != 0f)
        {
            var shadow = pixels with { Y = pixels.Y + (ShadowOffset * context.Scale) };
            // The shadow keeps the fades above the image, which reach the context's colour as its alpha.
            var fade = Color.A > 0f ? context.Color.A / Color.A : 0f;
            DrawShape(context.Surface, shadow, radius, ShadowColor.WithAlpha(ShadowColor.A * fade));
        }

        if (Texture is null)
        {
            DrawShape(context.Surface, pixels, radius, context.Color);
        }
        else
        {
            context.Surface.DrawTexture(Texture, pixels, context.Color);
        }
    }

    private static void DrawShape(IPlatform surface, Rect rect, float radius, Color color)
    {
        if (radius > 0f)
        {
            surface.DrawRoundedRect(rect, radius, color);
        }
        else
        {
            surface.DrawRect(rect, color);
        }
    }
}
