using System.Numerics;

namespace Vexel;

/// <summary>One touch of this frame; the mouse pointer counts as touch 0 while it is held and in the frame it is released.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, TouchPhase Phase);
