namespace Vexel.UI;

/// <summary>
/// Scales its canvas so that a layout authored for <see cref="ReferenceResolution"/> fits the screen, as
/// <see cref="MatchMode"/> says.
/// </summary>
public sealed class CanvasScaler : Component
{
    public System.Numerics.Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>For <see cref="ScreenMatchMode.MatchWidthOrHeight"/>: match the width (0), the height (1) or a blend of both.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public float ScaleFactor
    {
        get
        {
            if (Screen.Width <= 0 || Screen.Height <= 0 || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f)
            {
                return 1f;
            }

            var widthScale = Screen.Width / ReferenceResolution.X;
            var heightScale = Screen.Height / ReferenceResolution.Y;
            switch (MatchMode)
            {
                case ScreenMatchMode.Expand:
                    return MathF.Min(widthScale, heightScale);
                case ScreenMatchMode.Shrink:
                    return MathF.Max(widthScale, heightScale);
                default:
                    // A blend in log space: halfway between half size and double size is size one, not 1.25.
                    var logWidth = MathF.Log2(widthScale);
                    var logHeight = MathF.Log2(heightScale);
                    var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                    return MathF.Pow(2f, logWidth + ((logHeight - logWidth) * match));
            }
        }
    }
}
