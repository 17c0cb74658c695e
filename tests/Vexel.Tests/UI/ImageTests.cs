/*
 * Checks how an Image draws its face, rounded corners and shadow, by reading the draw calls of the
 * last frame. The constructor sets up a canvas at scale 0.5, MakeImage adds a centred image to it,
 * and Shapes picks the rectangles in draw order after a step. Sizes, radii and offsets are set in
 * canvas units and expected in pixels.
 */
using System.Numerics;
using Vexel.UI;

namespace Vexel.Tests.UI;

[Collection(nameof(EngineStatics))]
public sealed class ImageTests : IDisposable
{
    private readonly EngineScope _t = new();
    private readonly SceneObject _canvas;

    public ImageTests()
    {
        _canvas = SceneObject.CreateUI("Canvas");
        _canvas.AddComponent<Canvas>();
        // 1080 x 1920 on the 540 x 960 screen: two canvas units a pixel.
        _canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0f;
    }

    public void Dispose() => _t.Dispose();

    private Image MakeImage(Vector2 size)
    {
        var obj = SceneObject.CreateUI("Image", _canvas.Node);
        obj.Rect.SizeDelta = size;
        var image = obj.AddComponent<Image>();
        image.Color = new Color(0.2f, 0.4f, 0.6f);
        return image;
    }

    /// <summary>
    /// Keeps the order of drawing, which the tests rely on to tell a shadow from its face.
    /// </summary>
    private List<DrawCall> Shapes() => _t.Platform.LastFrame.Where(c => c.Kind is DrawKind.Rect or DrawKind.RoundedRect).ToList();

    /// <summary>
    /// The limit for 200 x 100 is 50. Negative and NaN radii give 0, and so does a side of zero
    /// length.
    /// </summary>
    [Theory]
    [InlineData(0f, 200f, 100f, 0f)]
    [InlineData(10f, 200f, 100f, 10f)]
    [InlineData(80f, 200f, 100f, 50f)]
    [InlineData(-4f, 200f, 100f, 0f)]
    [InlineData(float.NaN, 200f, 100f, 0f)]
    [InlineData(10f, 0f, 100f, 0f)]
    public void Corners_are_limited_to_half_the_shorter_side(float radius, float width, float height, float expected) =>
        Assert.Equal(expected, RoundedCorner.Limit(new Rect(0f, 0f, width, height), radius));

    [Fact]
    public void A_rounded_image_draws_its_shadow_lower_then_its_face_in_pixels()
    {
        var image = MakeImage(new Vector2(400f, 200f));
        image.CornerRadius = 40f;
        image.ShadowColor = new Color(0f, 0f, 0f, 0.5f);
        image.ShadowOffset = 20f;

        _t.Step();

        var shapes = Shapes();
        Assert.Equal(2, shapes.Count);
        var (shadow, face) = (shapes[0], shapes[1]);
        Assert.Equal((DrawKind.RoundedRect, 20f), (face.Kind, face.Radius));
        // 400 x 200 units are 200 x 100 pixels around (270, 480). The radius of 40 and the shadow
        // offset of 20 halve as well.
        Assert.Equal(new Rect(170f, 430f, 200f, 100f), face.Rect);
        Assert.Equal(face.Rect with { Y = face.Rect.Y + 10f }, shadow.Rect);
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), shadow.Color);
        Assert.Equal(image.Color, face.Color);
    }

    [Fact]
    public void The_shadow_fades_with_the_group_above_and_square_images_stay_plain_rectangles()
    {
        var group = _canvas.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        var rounded = MakeImage(new Vector2(100f, 100f));
        rounded.CornerRadius = 10f;
        rounded.ShadowColor = new Color(0f, 0f, 0f, 0.8f);
        rounded.ShadowOffset = 8f;
        MakeImage(new Vector2(50f, 50f));

        _t.Step();

        var shapes = Shapes();
        Assert.Equal([DrawKind.RoundedRect, DrawKind.RoundedRect, DrawKind.Rect], shapes.Select(s => s.Kind));
        // The group's 0.5 multiplies each colour's own alpha: 0.8 becomes 0.4 for the shadow and 1
        // becomes 0.5 for the face.
        Assert.Equal(0.4f, shapes[0].Color.A, 4);
        Assert.Equal(0.5f, shapes[1].Color.A, 4);
    }
}
