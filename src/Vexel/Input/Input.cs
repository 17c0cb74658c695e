using System.Numerics;

namespace Vexel;

/// <summary>
/// The running engine's input as of the start of this frame (<see cref="InputState"/>). Pointer positions
/// are in pixels with the origin bottom-left. Without an engine nothing is held.
/// </summary>
public static class Input
{
    private static readonly InputState s_idle = new();

    public static Vector2 PointerPosition => Current.PointerPosition;

    public static bool PointerHeld => Current.PointerHeld;

    /// <summary>The pointer went down in this frame.</summary>
    public static bool PointerPressed => Current.PointerPressed;

    /// <summary>The pointer went up in this frame.</summary>
    public static bool PointerReleased => Current.PointerReleased;

    public static float Scroll => Current.Scroll;

    /// <summary>The characters typed since the last frame; empty (and not allocated) when none were.</summary>
    public static string TypedText => Current.TypedText;

    public static int TouchCount => PointerHeld || PointerReleased ? 1 : 0;

    private static InputState Current => Engine.Current?.Input ?? s_idle;

    public static bool GetKey(Key key) => Current.GetKey(key);

    public static bool GetKeyDown(Key key) => Current.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => Current.GetKeyUp(key);

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "There is no touch with this index in this frame.");
        }

        var state = Current;
        var phase = state.PointerPressed ? TouchPhase.Began
            : state.PointerReleased ? TouchPhase.Ended
            : state.PointerMoved ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, state.PointerPosition, phase);
    }
}
