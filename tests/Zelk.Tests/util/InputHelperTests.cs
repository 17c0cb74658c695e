/*
 * Checks that InputHelper reports the held pointer in bottom-left screen pixels and in the world
 * of an orthographic camera, after a step of the headless engine.
 */
using System.Numerics;
using Vexel;

namespace Zelk.Tests.util;

[Collection(nameof(FrameworkStatics))]
public sealed class InputHelperTests
{
    [Fact]
    public void The_pointer_reads_in_screen_pixels_and_in_the_cameras_world()
    {
        using var scope = new EngineScope();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Object.Node.Position = new Vector3(1, 2, -10);
        camera.OrthographicSize = 5f;
        camera.Aspect = 0.5f;
        scope.Step();
        Assert.False(InputHelper.IsClickDown());

        var width = scope.Platform.Width;
        var height = scope.Platform.Height;
        // The platform counts pixels from the top-left; the helpers from the bottom-left.
        scope.Platform.PointerPosition = new Vector2(width * 0.75f, height * 0.25f);
        scope.Platform.PointerHeld = true;
        scope.Step();

        Assert.True(InputHelper.IsClickDown());
        var screen = InputHelper.GetClickScreenPos();
        Assert.Equal(new Vector3(width * 0.75f, height * 0.75f, 0), screen);
        var world = InputHelper.GetClickWorldPos(camera);
        // The view reaches 5 units up and 5 * 0.5 = 2.5 units sideways from the camera. Three
        // quarters of the screen is half of that reach: 1 + 1.25 = 2.25, and 2 + 2.5 = 4.5 for y.
        Assert.Equal(2.25f, world.X, 3);
        Assert.Equal(4.5f, world.Y, 3);
        Assert.Equal(-10f, world.Z);
    }
}
