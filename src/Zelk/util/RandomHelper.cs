using System.Numerics;
using Vexel;

namespace Zelk;

/// <summary>Ranges from the engine's global generator, one repeatable draw from a seed, and points in a box.</summary>
public class RandomHelper
{
    /// <summary><paramref name="min"/> ≤ result &lt; <paramref name="max"/>.</summary>
    public static int Range(int min, int max) => RandomGenerator.Range(min, max);

    /// <summary>Both ends included.</summary>
    public static float Range(float min, float max) => RandomGenerator.Range(min, max);

    /// <summary>The same arguments always give the same result.</summary>
    public static int RangeWithSeed(int seed, int min, int max) => new Random(seed).Next(min, max);

    /// <summary>Each coordinate uniform between the box's minimum and maximum on its axis, drawn x, then y, then z.</summary>
    public static Vector3 RandomPointInBounds(Bounds bounds)
    {
        var min = bounds.Min;
        var max = bounds.Max;
        var x = RandomGenerator.Range(min.X, max.X);
        var y = RandomGenerator.Range(min.Y, max.Y);
        var z = RandomGenerator.Range(min.Z, max.Z);
        return new Vector3(x, y, z);
    }
}
