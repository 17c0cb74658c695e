using System.Numerics;
using Vexel;

namespace Zelk.Tests.util;

[Collection(nameof(FrameworkStatics))]
public sealed class TransformHelperTests
{
    private static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * MathF.PI / 180f, x * MathF.PI / 180f, z * MathF.PI / 180f);

    /// <summary>The angle between two rotations in degrees (q and −q are the same rotation).</summary>
    private static float Degrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180f / MathF.PI;

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void One_coordinate_of_the_world_or_local_position_changes_and_the_others_stay()
    {
        using var scope = new EngineScope();
        var parent = new SceneObject("Parent");
        parent.Node.LocalPosition = new Vector3(10, 20, 30);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var node = new SceneObject("Child", parent.Node).Node;
        node.LocalPosition = new Vector3(1, 2, 3);

        TransformHelper.SetX(node, 0f);
        Near(new Vector3(0, 24, 36), node.Position);
        TransformHelper.SetY(node, 5f);
        TransformHelper.SetZ(node, -1f);
        Near(new Vector3(0, 5, -1), node.Position);

        TransformHelper.SetLocalX(node, 7f);
        TransformHelper.SetLocalY(node, 8f);
        TransformHelper.SetLocalZ(node, 9f);
        Near(new Vector3(7, 8, 9), node.LocalPosition);
    }

    [Theory]
    [InlineData(20f, 30f, 10f)]
    [InlineData(-60f, 170f, -45f)]
    [InlineData(0f, 0f, 90f)]
    public void One_euler_angle_of_the_world_rotation_changes_and_the_others_stay(float x, float y, float z)
    {
        using var scope = new EngineScope();
        var parent = new SceneObject("Parent");
        parent.Node.LocalRotation = Euler(0, 0, 33);
        var node = new SceneObject("Child", parent.Node).Node;
        node.LocalRotation = Quaternion.Inverse(parent.Node.Rotation) * Euler(x, y, z);

        TransformHelper.SetRotateX(node, 45f);
        Assert.True(Degrees(Euler(45f, y, z), node.Rotation) < 0.01f);

        TransformHelper.SetRotateY(node, -120f);
        Assert.True(Degrees(Euler(45f, -120f, z), node.Rotation) < 0.01f);
    }

    [Fact]
    public void Rotate_z_turns_at_1500_degrees_a_second_of_scaled_time_and_drops_x_and_y()
    {
        using var scope = new EngineScope();
        var node = new SceneObject("Spinner").Node;
        node.LocalRotation = Euler(10f, 20f, 0f);
        Clock.TimeScale = 0.5f;
        scope.Step(1, 0.1f);
        var start = Degrees(node.Rotation, Euler(0, 0, 170f));

        TransformHelper.SetRotateZ(node, 170f);

        Assert.Equal(start - 75f, Degrees(node.Rotation, Euler(0, 0, 170f)), 2);

        TransformHelper.SetRotateZ(node, 170f);
        TransformHelper.SetRotateZ(node, 170f);

        Assert.True(Degrees(node.Rotation, Euler(0, 0, 170f)) < 0.01f);
    }

    [Fact]
    public void A_grid_of_cells_with_gaps_and_the_scale_that_covers_it()
    {
        Near(new Vector3(3.2f, 2.1f, 0), TransformHelper.GetSizeGridsFit(Vector2.One, 3, 2, 0.1f));
        Near(new Vector3(6, 4, 0), TransformHelper.GetSizeGridsFit(new Vector2(2, 2), 3, 2, 0f));

        var sprite = new Vector3(2f, 4f, 0f);
        Near(new Vector3(3, 1, 1), TransformHelper.GetScaleSpriteFit(sprite, new Vector2(2, 2), 3, 2, 0f, 0f));
        Near(new Vector3(3, 1, 1), TransformHelper.GetScaleSpriteFit(sprite, new Vector2(2, 2), 3, 2, 0f, -270f));
        foreach (var quarter in new[] { -90f, 90f, 270f })
        {
            Near(new Vector3(2, 1.5f, 1), TransformHelper.GetScaleSpriteFit(sprite, new Vector2(2, 2), 3, 2, 0f, quarter));
        }
    }
}
