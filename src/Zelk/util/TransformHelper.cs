using System.Numerics;
using Vexel;

namespace Zelk;

/// <summary>
/// One coordinate of a node's position or one Euler angle of its world rotation at a time, and the sizes of
/// sprite grids. Euler angles are degrees, applied about Z, then X, then Y.
/// </summary>
public class TransformHelper
{
    /// <summary>Degrees per second of <see cref="SetRotateZ"/>.</summary>
    private const float ROTATE_Z_SPEED = 1500f;

    public static void SetX(SceneNode node, float value) => node.Position = node.Position with { X = value };

    public static void SetY(SceneNode node, float value) => node.Position = node.Position with { Y = value };

    public static void SetZ(SceneNode node, float value) => node.Position = node.Position with { Z = value };

    public static void SetLocalX(SceneNode node, float value) => node.LocalPosition = node.LocalPosition with { X = value };

    public static void SetLocalY(SceneNode node, float value) => node.LocalPosition = node.LocalPosition with { Y = value };

    public static void SetLocalZ(SceneNode node, float value) => node.LocalPosition = node.LocalPosition with { Z = value };

    public static void SetRotateX(SceneNode node, float angle) => SetRotation(node, GetEulerAngles(node.Rotation) with { X = angle });

    public static void SetRotateY(SceneNode node, float angle) => SetRotation(node, GetEulerAngles(node.Rotation) with { Y = angle });

    /// <summary>
    /// Turns the world rotation toward (0, 0, <paramref name="angleZ"/>) by at most 1500 degrees a second of scaled
    /// frame time; called every frame it drops any rotation about X and Y on the way.
    /// </summary>
    public static void SetRotateZ(SceneNode node, float angleZ)
    {
        var target = FromEulerAngles(new Vector3(0f, 0f, angleZ));
        var world = RotateTowards(node.Rotation, target, ROTATE_Z_SPEED * Clock.DeltaTime);
        node.LocalRotation = node.Parent is null ? world : Quaternion.Normalize(Quaternion.Inverse(node.Parent.Rotation) * world);
    }

    /// <summary>The extent of <paramref name="width"/> × <paramref name="height"/> cells with gaps of <paramref name="space"/> cell sizes.</summary>
    public static Vector3 GetSizeGridsFit(Vector2 gridSize, int width, int height, float space) =>
        new(((width - 1) * space * gridSize.X) + (width * gridSize.X), ((height - 1) * space * gridSize.Y) + (height * gridSize.Y), 0f);

    /// <summary>
    /// The scale that makes a sprite whose bounds measure <paramref name="spriteSize"/> cover that grid; a
    /// quarter turn (−90, 90 or 270 exactly) swaps the sprite's sides.
    /// </summary>
    public static Vector3 GetScaleSpriteFit(Vector3 spriteSize, Vector2 gridSize, int width, int height, float space, float angleZ)
    {
        var size = GetSizeGridsFit(gridSize, width, height, space);
        return angleZ is -90f or 90f or 270f
            ? new Vector3(size.Y / spriteSize.X, size.X / spriteSize.Y, 1f)
            : new Vector3(size.X / spriteSize.X, size.Y / spriteSize.Y, 1f);
    }

    /// <summary>Degrees about X (−90 to 90), Y and Z (−180 to 180) that <see cref="FromEulerAngles"/> turns back into <paramref name="rotation"/>.</summary>
    private static Vector3 GetEulerAngles(Quaternion rotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var pitch = MathF.Asin(Math.Clamp(-forward.Y, -1f, 1f));
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var roll = MathF.Atan2(right.Y, up.Y);
        return new Vector3(pitch, yaw, roll) * (180f / MathF.PI);
    }

    private static Quaternion FromEulerAngles(Vector3 degrees)
    {
        var radians = degrees * (MathF.PI / 180f);
        return Quaternion.CreateFromYawPitchRoll(radians.Y, radians.X, radians.Z);
    }

    private static void SetRotation(SceneNode node, Vector3 degrees)
    {
        var world = FromEulerAngles(degrees);
        node.LocalRotation = node.Parent is null ? world : Quaternion.Normalize(Quaternion.Inverse(node.Parent.Rotation) * world);
    }

    private static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        var dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        var angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle <= maxDegrees || angle == 0f)
        {
            return to;
        }

        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }
}
