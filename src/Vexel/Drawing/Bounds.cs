using System.Numerics;

namespace Vexel;

/// <summary>An axis-aligned box in the world: its centre and its full size on each axis.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size / 2f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;
}
