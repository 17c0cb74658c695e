/*
 * Checks the scale factor that CanvasScaler derives from a screen size and a 1000 x 2000
 * reference. Each row opens an engine scope with its own screen, sets mode and match, runs one
 * frame and reads the factor. Expand takes the smaller of the width and height ratios and Shrink
 * the larger, so 400 x 2000 gives 0.4 or 1.
 */
using System.Numerics;
using Vexel.UI;

namespace Vexel.Tests.UI;

[Collection(nameof(EngineStatics))]
public sealed class CanvasScalerTests
{
    /// <summary>A 1000 x 2000 reference on screens of four shapes.</summary>
    [Theory]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 500, 1000, 0.5f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0f, 2000, 1000, 2f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 1f, 2000, 1000, 0.5f)]
    [InlineData(ScreenMatchMode.MatchWidthOrHeight, 0.5f, 2000, 1000, 1f)]
    [InlineData(ScreenMatchMode.Expand, 0.5f, 500, 1000, 0.5f)]
    [InlineData(ScreenMatchMode.Expand, 0.5f, 2000, 1000, 0.5f)]
    [InlineData(ScreenMatchMode.Expand, 0.5f, 400, 2000, 0.4f)]
    [InlineData(ScreenMatchMode.Expand, 0.5f, 1000, 1000, 0.5f)]
    [InlineData(ScreenMatchMode.Shrink, 0.5f, 500, 1000, 0.5f)]
    [InlineData(ScreenMatchMode.Shrink, 0.5f, 2000, 1000, 2f)]
    [InlineData(ScreenMatchMode.Shrink, 0.5f, 400, 2000, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 0.5f, 1000, 1000, 1f)]
    public void Scale_factor_by_mode_and_screen_shape(ScreenMatchMode mode, float match, int width, int height, float expected)
    {
        using var t = new EngineScope(width, height);
        var scaler = SceneObject.CreateUI("Canvas").AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1000f, 2000f);
        scaler.MatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        t.Step();

        // Match 0.5 on 2000 x 1000 blends the ratios 2 and 0.5 to 1, not to their average 1.25.
        Assert.Equal(expected, scaler.ScaleFactor, 0.0001f);
    }
}
