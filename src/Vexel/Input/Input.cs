using System.Numerics;
using System.Runtime.InteropServices;

namespace Vexel;

/// <summary>
/// Input as of the start of this frame. Pointer positions are in pixels with the origin bottom-left.
/// The running <see cref="Engine"/> refreshes it from its backend once per frame.
/// </summary>
public static class Input
{
    private static readonly HashSet<Key> s_held = [];
    private static readonly HashSet<Key> s_heldBefore = [];
    private static bool s_pointerHeldBefore;
    private static Vector2 s_pointerBefore;

    public static Vector2 PointerPosition { get; private set; }

    public static bool PointerHeld { get; private set; }

    /// <summary>The pointer went down in this frame.</summary>
    public static bool PointerPressed => PointerHeld && !s_pointerHeldBefore;

    /// <summary>The pointer went up in this frame.</summary>
    public static bool PointerReleased => !PointerHeld && s_pointerHeldBefore;

    public static float Scroll { get; private set; }

    /// <summary>The characters typed since the last frame; empty (and not allocated) when none were.</summary>
    public static string TypedText { get; private set; } = string.Empty;

    public static int TouchCount => PointerHeld || PointerReleased ? 1 : 0;

    public static bool GetKey(Key key) => s_held.Contains(key);

    public static bool GetKeyDown(Key key) => s_held.Contains(key) && !s_heldBefore.Contains(key);

    public static bool GetKeyUp(Key key) => !s_held.Contains(key) && s_heldBefore.Contains(key);

    public static Touch GetTouch(int index)
    {
        if (index != 0 || TouchCount == 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), "There is no touch with this index in this frame.");
        }

        var phase = PointerPressed ? TouchPhase.Began
            : PointerReleased ? TouchPhase.Ended
            : PointerPosition != s_pointerBefore ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch(0, PointerPosition, phase);
    }

    internal static void Reset()
    {
        s_held.Clear();
        s_heldBefore.Clear();
        s_pointerHeldBefore = false;
        s_pointerBefore = Vector2.Zero;
        PointerPosition = Vector2.Zero;
        PointerHeld = false;
        Scroll = 0f;
        TypedText = string.Empty;
    }

    internal static void Update(PlatformInput raw, int screenHeight)
    {
        // Copied key by key: UnionWith takes an IEnumerable and would allocate an enumerator every frame.
        s_heldBefore.Clear();
        foreach (var key in s_held)
        {
            s_heldBefore.Add(key);
        }

        s_held.Clear();
        foreach (var key in raw.KeysHeld)
        {
            s_held.Add(key);
        }
        s_pointerHeldBefore = PointerHeld;
        s_pointerBefore = PointerPosition;
        PointerHeld = raw.PointerHeld;
        PointerPosition = new Vector2(raw.PointerPosition.X, screenHeight - raw.PointerPosition.Y);
        raw.PointerEvents.Clear();
        Scroll = raw.Scroll;
        raw.Scroll = 0f;
        TypedText = raw.Typed.Count == 0 ? string.Empty : new string(CollectionsMarshal.AsSpan(raw.Typed));
        raw.Typed.Clear();
    }
}
