using System.Numerics;
using Vexel;

namespace Zelk;

/// <summary>The primary pointer or first touch, in screen pixels (origin bottom-left) or in the world of an orthographic camera.</summary>
public class InputHelper
{
    /// <summary>True while the primary pointer button is held or a finger touches.</summary>
    public static bool IsClickDown() => Input.PointerHeld;

    public static Vector3 GetClickScreenPos()
    {
        var position = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.PointerPosition;
        return new Vector3(position, 0f);
    }

    /// <summary>The pointer's point on the camera's view plane: the screen's centre is the camera's position.</summary>
    public static Vector3 GetClickWorldPos(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var screen = GetClickScreenPos();
        var halfHeight = camera.OrthographicSize;
        var halfWidth = halfHeight * camera.Aspect;
        var x = Screen.Width > 0 ? (screen.X / Screen.Width * 2f) - 1f : 0f;
        var y = Screen.Height > 0 ? (screen.Y / Screen.Height * 2f) - 1f : 0f;
        var origin = camera.Object.Node.Position;
        return new Vector3(origin.X + (x * halfWidth), origin.Y + (y * halfHeight), origin.Z);
    }
}
