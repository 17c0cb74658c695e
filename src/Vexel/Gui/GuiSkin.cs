using Vexel.UI;

namespace Vexel;

/// <summary>The default styles of the GUI's controls: light text on dark grey, a lighter shade under the pointer and while pressed.</summary>
public sealed class GuiSkin
{
    public GuiSkin()
    {
        var field = Solid(0.1f);
        Box = Styled(Solid(0.2f, 0.85f), Color.White, TextAnchor.UpperCenter);
        Label = Styled(null, new Color(0.9f, 0.9f, 0.9f), TextAnchor.UpperLeft);
        Button = Styled(Solid(0.32f), Color.White, TextAnchor.MiddleCenter);
        Button.Hover.Background = Solid(0.42f);
        Button.Hover.TextColor = Color.White;
        Button.Active.Background = Solid(0.52f);
        Button.Active.TextColor = Color.White;
        Toggle = Styled(null, Color.White, TextAnchor.MiddleLeft);
        Toggle.Normal.Background = field;
        Toggle.Hover.Background = Solid(0.25f);
        Toggle.Hover.TextColor = Color.White;
        Toggle.Active.Background = Solid(0.35f);
        Toggle.Active.TextColor = Color.White;
        Toggle.Padding = new GuiPadding(GuiStyle.DefaultFontSize + 8f, 4f, 2f, 2f);
        TextField = Styled(Solid(0.16f), Color.White, TextAnchor.MiddleLeft);
        TextField.Hover.Background = Solid(0.2f);
        TextField.Hover.TextColor = Color.White;
        TextField.Focused.Background = field;
        TextField.Focused.TextColor = Color.White;
        Window = Styled(Solid(0.22f, 0.95f), Color.White, TextAnchor.UpperCenter);
        VerticalScrollbar = Styled(Solid(0.12f), Color.White, TextAnchor.UpperLeft);
        VerticalScrollbar.FixedWidth = 14f;
        VerticalScrollbar.Padding = default;
        VerticalScrollbarThumb = Styled(Solid(0.45f), Color.White, TextAnchor.UpperLeft);
        VerticalScrollbarThumb.Hover.Background = Solid(0.55f);
        VerticalScrollbarThumb.Active.Background = Solid(0.65f);
    }

    public GuiStyle Box { get; }

    public GuiStyle Label { get; }

    public GuiStyle Button { get; }

    /// <summary>Its left padding leaves room for the check box, drawn at the left edge in the state's background.</summary>
    public GuiStyle Toggle { get; }

    public GuiStyle TextField { get; }

    public GuiStyle Window { get; }

    /// <summary>The track; its <see cref="GuiStyle.FixedWidth"/> is the bar's width.</summary>
    public GuiStyle VerticalScrollbar { get; }

    public GuiStyle VerticalScrollbarThumb { get; }

    /// <summary>Behind the selected text of a text field.</summary>
    public Color SelectionColor { get; set; } = new(0.25f, 0.45f, 0.8f, 0.8f);

    private static GuiStyle Styled(Texture2D? background, Color text, TextAnchor alignment)
    {
        var style = new GuiStyle { Alignment = alignment, Padding = new GuiPadding(6f, 6f, 3f, 3f) };
        style.Normal.Background = background;
        style.Normal.TextColor = text;
        return style;
    }

    private static Texture2D Solid(float grey, float alpha = 1f)
    {
        var texture = new Texture2D(1, 1) { Name = "gui " + grey };
        texture.Fill(new Color(grey, grey, grey, alpha));
        return texture;
    }
}
