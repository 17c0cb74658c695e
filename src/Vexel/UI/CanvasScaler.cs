namespace Vexel.UI;

/// <summary>
/// Scales its canvas so that a layout authored for <see cref="ReferenceResolution"/> fits the screen,
/// matching the width (0), the height (1) or a blend of both.
/// </summary>
public sealed class CanvasScaler : Component
{
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFactor
    {
        get
        {
            if (Screen.Width <= 0 || Screen.Height <= 0 || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
            {
                return 1f;
            }

            var logWidth = MathF.Log2(Screen.Width / ReferenceResolution.X);
            var logHeight = MathF.Log2(Screen.Height / ReferenceResolution.Y);
            var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
        }
    }
}
