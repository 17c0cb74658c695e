namespace Vexel.UI;

/// <summary>A texture stretched over its rectangle and tinted by <see cref="Graphic.Color"/>, or a plain filled rectangle without one.</summary>
public sealed class Image : Graphic
{
    public Texture2D? Texture { get; set; }

    protected internal override void Draw(in DrawContext context)
    {
        if (Texture is null)
        {
            context.Surface.DrawRect(context.Pixels, context.Color);
        }
        else
        {
            context.Surface.DrawTexture(Texture, context.Pixels, context.Color);
        }
    }
}
