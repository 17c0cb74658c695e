namespace Vexel.UI;

/// <summary>A texture stretched over its rectangle and tinted by <see cref="Graphic.Color"/>, or a plain filled rectangle without one.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }

    internal override void Draw(IPlatform platform, Rect pixels, float scale, Color color)
    {
        if (Texture is null)
        {
            platform.DrawRect(pixels, color);
        }
        else
        {
            platform.DrawTexture(Texture, pixels, color);
        }
    }
}
