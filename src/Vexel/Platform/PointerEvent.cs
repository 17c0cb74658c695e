using System.Numerics;

namespace Vexel;

/// <summary>One press or release of the pointer as the backend saw it, in drawing coordinates (origin top-left).</summary>
public readonly record struct PointerEvent(bool Down, Vector2 Position);
