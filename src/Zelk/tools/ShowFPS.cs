using System.Globalization;
using Vexel;

namespace _ZelkModules;

/// <summary>
/// Writes the smoothed frame time and frame rate in the top-left corner, white with a black outline. Real time is
/// measured, so a paused game (time scale 0) still reads true. While its object is inactive it measures nothing.
/// </summary>
public sealed class ShowFPS : Component
{
    /// <summary>Weight of the newest frame in the moving average.</summary>
    public const float SMOOTHING = 0.1f;

    /// <summary>Smoothed frame duration in seconds of real time.</summary>
    public float deltaTime;

    private GuiStyle? m_Style;
    private string m_Text = string.Empty;

    /// <summary>The text of the last GUI pass, such as "16.7 ms (60 fps)".</summary>
    public string Text => m_Text;

    /// <summary>The text's font size, and the height of its strip at the top, on a screen this many pixels high: 2 % of it.</summary>
    public static int FontSizeFor(int screenHeight) => 2 * screenHeight / 100;

    /// <summary>
    /// Draws <paramref name="text"/> fifteen times in <paramref name="borderColor"/> on a square ring around
    /// <paramref name="centerRect"/>, then once in <paramref name="innerColor"/> at its place; the style's normal
    /// text colour is left at <paramref name="innerColor"/>.
    /// </summary>
    public static void DrawTextWithOutline(Rect centerRect, string text, GuiStyle style, Color borderColor, Color innerColor, int borderWidth)
    {
        ArgumentNullException.ThrowIfNull(style);
        var b = (float)borderWidth;
        var cx = centerRect.X;
        var cy = centerRect.Y;
        style.Normal.TextColor = borderColor;
        var rect = centerRect with { X = cx - b, Y = cy - b };
        Gui.Label(rect, text, style);
        while (rect.X <= cx + b)
        {
            rect = rect with { X = rect.X + 1f };
            Gui.Label(rect, text, style);
        }

        while (rect.Y <= cy + b)
        {
            rect = rect with { Y = rect.Y + 1f };
            Gui.Label(rect, text, style);
        }

        while (rect.X >= cx - b)
        {
            rect = rect with { X = rect.X - 1f };
            Gui.Label(rect, text, style);
        }

        while (rect.Y >= cy - b)
        {
            rect = rect with { Y = rect.Y - 1f };
            Gui.Label(rect, text, style);
        }

        style.Normal.TextColor = innerColor;
        Gui.Label(centerRect, text, style);
    }

    protected override void OnFrame() => deltaTime += (Clock.UnscaledDeltaTime - deltaTime) * SMOOTHING;

    protected override void OnGui()
    {
        var width = Screen.Width;
        var fontSize = FontSizeFor(Screen.Height);
        // One style per font size and the text remade only when it reads differently: a shown overlay allocates nothing per frame.
        if (m_Style is null || m_Style.FontSize != fontSize)
        {
            m_Style = new GuiStyle { Alignment = Vexel.UI.TextAnchor.UpperLeft, FontSize = fontSize };
        }

        UpdateText();
        DrawTextWithOutline(new Rect(0f, 0f, width, fontSize), m_Text, m_Style, Color.Black, Color.White, 1);
    }

    /// <summary>"{0:0.0} ms ({1:0.} fps)", formatted piece by piece: an interpolated text allocates its custom number formats.</summary>
    private void UpdateText()
    {
        var culture = CultureInfo.InvariantCulture;
        Span<char> text = stackalloc char[64];
        if (!(deltaTime * 1000f).TryFormat(text, out var length, "0.0", culture)
            || !Append(text, ref length, " ms (")
            || !(1f / deltaTime).TryFormat(text[length..], out var fps, "0.", culture))
        {
            return;
        }

        length += fps;
        if (Append(text, ref length, " fps)") && !text[..length].SequenceEqual(m_Text))
        {
            m_Text = new string(text[..length]);
        }
    }

    private static bool Append(Span<char> text, ref int length, string part)
    {
        if (!part.AsSpan().TryCopyTo(text[length..]))
        {
            return false;
        }

        length += part.Length;
        return true;
    }
}
