using System.Numerics;
using Vexel.UI;

namespace Vexel;

/// <summary>
/// The look of a GUI control: font size, text alignment and padding, and a look per state. A control shows
/// <see cref="Active"/> while it is pressed, <see cref="Focused"/> while it has the keyboard, <see cref="Hover"/>
/// under the pointer and <see cref="Normal"/> otherwise. A new style is empty: black text and no background.
/// </summary>
public sealed class GuiStyle
{
    /// <summary>The font size of a style whose <see cref="FontSize"/> is 0.</summary>
    public const int DefaultFontSize = 16;

    public GuiStyle()
    {
    }

    /// <summary>A copy of <paramref name="other"/>, its states copied too.</summary>
    public GuiStyle(GuiStyle other)
    {
        ArgumentNullException.ThrowIfNull(other);
        Normal.CopyFrom(other.Normal);
        Hover.CopyFrom(other.Hover);
        Active.CopyFrom(other.Active);
        Focused.CopyFrom(other.Focused);
        FontSize = other.FontSize;
        Alignment = other.Alignment;
        Padding = other.Padding;
        FixedWidth = other.FixedWidth;
    }

    public GuiStyleState Normal { get; } = new();

    public GuiStyleState Hover { get; } = new();

    public GuiStyleState Active { get; } = new();

    public GuiStyleState Focused { get; } = new();

    /// <summary>Line height of the text in pixels; 0 for <see cref="DefaultFontSize"/>.</summary>
    public int FontSize { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public GuiPadding Padding { get; set; }

    /// <summary>The width of a scroll bar drawn in this style; 0 for the default width.</summary>
    public float FixedWidth { get; set; }

    internal int EffectiveFontSize => FontSize > 0 ? FontSize : DefaultFontSize;

    /// <summary>The size <paramref name="text"/> takes in this style, padding included, as the running engine's backend measures it.</summary>
    public Vector2 CalcSize(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var platform = Engine.Current?.Platform ?? throw new InvalidOperationException("Measuring text needs a running engine.");
        var size = platform.MeasureText(text, EffectiveFontSize);
        return new Vector2(size.X + Padding.Horizontal, size.Y + Padding.Vertical);
    }
}
