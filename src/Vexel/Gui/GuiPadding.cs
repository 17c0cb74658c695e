namespace Vexel;

/// <summary>Space in pixels between a control's rectangle and its text.</summary>
public readonly record struct GuiPadding(float Left, float Right, float Top, float Bottom)
{
    public GuiPadding(float all)
        : this(all, all, all, all)
    {
    }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
