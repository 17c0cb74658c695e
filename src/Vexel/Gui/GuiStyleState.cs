namespace Vexel;

/// <summary>How a style looks in one state: its text colour and the texture stretched over the control's rectangle.</summary>
public sealed class GuiStyleState
{
    public Color TextColor { get; set; } = Color.Black;

    /// <summary>Drawn tinted by <see cref="Gui.BackgroundColor"/>; none draws no background.</summary>
    public Texture2D? Background { get; set; }

    internal void CopyFrom(GuiStyleState other)
    {
        TextColor = other.TextColor;
        Background = other.Background;
    }
}
