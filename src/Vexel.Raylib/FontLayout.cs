using System.Numerics;
using Raylib_cs;

namespace Vexel.Raylib;

/// <summary>
/// Measures and lays out text in a raylib font glyph for glyph as raylib's MeasureTextEx and DrawTextEx do, with the
/// same arithmetic, so the text looks the same. It reads the string itself rather than a UTF-8 copy, and finds a
/// glyph in a table made once rather than by raylib's walk through every glyph of the font, which for a caption of
/// twenty letters in a font of two hundred glyphs is most of the work. Like raylib, it reads a text up to its first
/// NUL, draws a missing character as '?', starts a line at each '\n' and leaves spaces and tabs undrawn. Allocates nothing.
/// </summary>
internal sealed unsafe class FontLayout
{
    /// <summary>Glyph index per codepoint, up to the largest codepoint of the font.</summary>
    private readonly int[] _indexByCodepoint;
    private readonly int _fallbackIndex;

    /// <summary>Per glyph, what the width of a measured text grows by, in atlas pixels.</summary>
    private readonly float[] _measureAdvance;

    /// <summary>Per glyph, what the pen moves by when drawing, in atlas pixels.</summary>
    private readonly float[] _drawAdvance;

    private readonly float _spacingPerSize;

    /// <param name="spacingPerSize">Extra room after each character, as a share of the font size.</param>
    public FontLayout(Font font, float spacingPerSize)
    {
        Font = font;
        _spacingPerSize = spacingPerSize;
        var count = font.GlyphCount;
        var largest = 0;
        for (var i = 0; i < count; i++)
        {
            largest = Math.Max(largest, font.Glyphs[i].Value);
        }

        _indexByCodepoint = new int[largest + 1];
        _measureAdvance = new float[count];
        _drawAdvance = new float[count];
        // raylib falls back to the last '?' of the font, or to the first glyph when it has none.
        for (var i = 0; i < count; i++)
        {
            if (font.Glyphs[i].Value == '?')
            {
                _fallbackIndex = i;
            }
        }

        Array.Fill(_indexByCodepoint, _fallbackIndex);
        // Backwards, so that of two glyphs for one codepoint the first wins, as in raylib's search.
        for (var i = count - 1; i >= 0; i--)
        {
            var glyph = font.Glyphs[i];
            var rec = font.Recs[i];
            if (glyph.Value >= 0)
            {
                _indexByCodepoint[glyph.Value] = i;
            }

            _measureAdvance[i] = glyph.AdvanceX > 0 ? glyph.AdvanceX : rec.Width + glyph.OffsetX;
            _drawAdvance[i] = glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX;
        }
    }

    public Font Font { get; }

    /// <summary>Width of the widest line and the height of all lines; (0, 0) for a text with no character before its first NUL.</summary>
    public Vector2 Measure(string text, float fontSize)
    {
        if (text.Length == 0 || text[0] == '\0')
        {
            return Vector2.Zero;
        }

        var spacing = fontSize * _spacingPerSize;
        var scale = fontSize / Font.BaseSize;
        var width = 0f;
        var widest = 0f;
        var height = fontSize;
        var count = 0;
        var mostInALine = 0;
        for (var i = 0; NextCodepoint(text, ref i, out var codepoint);)
        {
            count++;
            if (codepoint != '\n')
            {
                width += _measureAdvance[IndexOf(codepoint)];
            }
            else
            {
                widest = Math.Max(widest, width);
                count = 0;
                width = 0f;
                height += fontSize;
            }

            mostInALine = Math.Max(mostInALine, count);
        }

        widest = Math.Max(widest, width);
        return new Vector2((widest * scale) + ((mostInALine - 1) * spacing), height);
    }

    /// <summary>
    /// Adds the quads of the drawn glyphs of <paramref name="text"/> with its top-left corner at <paramref name="origin"/>
    /// and returns the rectangle holding them, empty when no glyph is drawn.
    /// </summary>
    public Rect Layout(string text, Vector2 origin, float fontSize, Raylib_cs.Color tint, List<GlyphQuad> quads)
    {
        var spacing = fontSize * _spacingPerSize;
        var scale = fontSize / Font.BaseSize;
        var padding = (float)Font.GlyphPadding;
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        var offsetX = 0f;
        var offsetY = 0f;
        for (var i = 0; NextCodepoint(text, ref i, out var codepoint);)
        {
            var index = IndexOf(codepoint);
            if (codepoint == '\n')
            {
                offsetY += fontSize;
                offsetX = 0f;
                continue;
            }

            if (codepoint != ' ' && codepoint != '\t')
            {
                var glyph = Font.Glyphs[index];
                var rec = Font.Recs[index];
                var x = origin.X + offsetX;
                var y = origin.Y + offsetY;
                var destination = new Rectangle(
                    x + (glyph.OffsetX * scale) - (padding * scale),
                    y + (glyph.OffsetY * scale) - (padding * scale),
                    (rec.Width + (2f * padding)) * scale,
                    (rec.Height + (2f * padding)) * scale);
                var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + (2f * padding), rec.Height + (2f * padding));
                quads.Add(new GlyphQuad(source, destination, tint));
                left = Math.Min(left, destination.X);
                top = Math.Min(top, destination.Y);
                right = Math.Max(right, destination.X + destination.Width);
                bottom = Math.Max(bottom, destination.Y + destination.Height);
            }

            offsetX += (_drawAdvance[index] * scale) + spacing;
        }

        return right < left ? default : new Rect(left, top, right - left, bottom - top);
    }

    private int IndexOf(int codepoint) =>
        (uint)codepoint < (uint)_indexByCodepoint.Length ? _indexByCodepoint[codepoint] : _fallbackIndex;

    /// <summary>The codepoint at <paramref name="i"/>, moving past it; false at the end or a NUL. A lone surrogate reads as U+FFFD, as its UTF-8 form does.</summary>
    private static bool NextCodepoint(string text, ref int i, out int codepoint)
    {
        if (i >= text.Length || text[i] == '\0')
        {
            codepoint = 0;
            return false;
        }

        var c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            codepoint = char.ConvertToUtf32(c, text[i + 1]);
            i += 2;
            return true;
        }

        codepoint = char.IsSurrogate(c) ? 0xFFFD : c;
        i++;
        return true;
    }
}
