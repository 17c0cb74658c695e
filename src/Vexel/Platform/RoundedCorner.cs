namespace Vexel;

/// <summary>The corner radius a rounded rectangle can take: none for an empty one, at most half its shorter side.</summary>
public static class RoundedCorner
{
    public static float Limit(Rect rect, float radius)
    {
        if (rect.Width <= 0f || rect.Height <= 0f || !(radius > 0f))
        {
            return 0f;
        }

        return MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
    }
}
