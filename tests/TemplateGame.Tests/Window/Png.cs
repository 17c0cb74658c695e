using StbImageSharp;

namespace TemplateGame.Tests.Window;

/// <summary>A decoded PNG file for sampling pixels, rows top first.</summary>
public sealed class Png
{
    private readonly byte[] _rgba;

    private Png(ImageResult image)
    {
        Width = image.Width;
        Height = image.Height;
        _rgba = image.Data;
    }

    public int Width { get; }

    public int Height { get; }

    public static Png Load(string path) => new(ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha));

    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(x);
        ArgumentOutOfRangeException.ThrowIfNegative(y);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(x, Width);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(y, Height);
        var i = ((y * Width) + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>True when each channel of the pixel is within <paramref name="tolerance"/> of <paramref name="color"/>'s (0 to 255).</summary>
    public bool IsNear(int x, int y, Vexel.Color color, int tolerance = 2)
    {
        var (r, g, b, a) = Pixel(x, y);
        return Near(r, color.R) && Near(g, color.G) && Near(b, color.B) && Near(a, color.A);

        bool Near(byte actual, float expected) => Math.Abs(actual - MathF.Round(expected * 255f)) <= tolerance;
    }

    /// <summary>How many pixels of <paramref name="area"/> are near <paramref name="color"/>.</summary>
    public int CountLike(Vexel.Rect area, Vexel.Color color, int tolerance = 2) =>
        (((int)area.YMax - (int)area.Y) * ((int)area.XMax - (int)area.X)) - CountUnlike(area, color, tolerance);

    /// <summary>How many pixels differ from those of <paramref name="other"/>, an image of the same size, in any channel.</summary>
    public int CountUnlike(Png other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if ((other.Width, other.Height) != (Width, Height))
        {
            throw new ArgumentException("the images differ in size", nameof(other));
        }

        var count = 0;
        for (var i = 0; i < _rgba.Length; i += 4)
        {
            if (_rgba.AsSpan(i, 4).SequenceEqual(other._rgba.AsSpan(i, 4)) is false)
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>How many pixels of <paramref name="area"/> are not near <paramref name="color"/>.</summary>
    public int CountUnlike(Vexel.Rect area, Vexel.Color color, int tolerance = 2)
    {
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
        {
            for (var x = (int)area.X; x < (int)area.XMax; x++)
            {
                if (!IsNear(x, y, color, tolerance))
                {
                    count++;
                }
            }
        }

        return count;
    }
}
