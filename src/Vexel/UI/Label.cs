using System.Numerics;

namespace Vexel.UI;

/// <summary>A line of text placed in its rectangle by <see cref="Alignment"/>. <see cref="FontSize"/> is in canvas units.</summary>
public sealed class Label : Graphic
{
    public Label()
    {
        Color = Color.Black;
        RaycastTarget = false;
    }

    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 48f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    protected internal override void Draw(in DrawContext context)
    {
        if (Text.Length == 0)
        {
            return;
        }

        var platform = context.Surface;
        var pixels = context.Pixels;
        var size = FontSize * context.Scale;
        var measured = platform.MeasureText(Text, size);
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var x = pixels.X + ((pixels.Width - measured.X) * column / 2f);
        var y = pixels.Y + ((pixels.Height - measured.Y) * row / 2f);
        platform.DrawText(Text, new Vector2(x, y), size, context.Color);
    }
}
