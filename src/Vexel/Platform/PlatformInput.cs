using System.Numerics;

namespace Vexel;

/// <summary>
/// The raw input a backend reports at the start of a frame: pointer position in pixels with the
/// origin top-left, what is held, and what happened since the last poll.
/// </summary>
public sealed class PlatformInput
{
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; set; }

    /// <summary>
    /// Every press and release since the last poll, in order, so that a click shorter than a frame still
    /// counts. The engine empties it after reading; a backend that adds none is read from <see cref="PointerHeld"/>.
    /// </summary>
    public List<PointerEvent> PointerEvents { get; } = [];

    /// <summary>Wheel movement since the last poll, positive away from the user.</summary>
    public float Scroll { get; set; }

    public HashSet<Key> KeysHeld { get; } = [];

    /// <summary>Key presses since the last poll, in order, with the repeats of a held key; the engine empties it after reading.</summary>
    public List<Key> KeysPressed { get; } = [];

    /// <summary>Characters typed since the last poll; the engine empties it after reading.</summary>
    public List<char> Typed { get; } = [];

    /// <summary>
    /// For each character of <see cref="Typed"/>, how many of <see cref="KeysPressed"/> came before it, so that
    /// erasing and typing within one poll keep their order. A backend that cannot tell leaves it short, and its
    /// characters then count as typed before the keys.
    /// </summary>
    public List<int> TypedAfterKeys { get; } = [];
}
