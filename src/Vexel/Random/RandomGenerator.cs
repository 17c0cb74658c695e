namespace Vexel;

/// <summary>
/// The engine's global pseudo-random generator. Seeded from the clock at start-up; <see cref="InitState"/>
/// makes the sequence repeatable. Safe to call from any thread.
/// </summary>
public static class RandomGenerator
{
    // Value draws one of 2^24 + 1 evenly spaced steps so that both 0 and 1 can come out, exactly as floats.
    private const int VALUE_STEPS = 1 << 24;

    private static readonly object s_gate = new();
    private static System.Random s_random = new();

    public static void InitState(int seed)
    {
        lock (s_gate)
        {
            s_random = new System.Random(seed);
        }
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public static float Value
    {
        get
        {
            int step;
            lock (s_gate)
            {
                step = s_random.Next(VALUE_STEPS + 1);
            }

            return step / (float)VALUE_STEPS;
        }
    }

    /// <summary>An int in [<paramref name="minInclusive"/>, <paramref name="maxExclusive"/>); <paramref name="minInclusive"/> when the range is empty.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        lock (s_gate)
        {
            return s_random.Next(minInclusive, maxExclusive);
        }
    }

    /// <summary>A float between the two bounds, both included; the bounds may come in either order.</summary>
    public static float Range(float minInclusive, float maxInclusive)
    {
        var value = minInclusive + ((maxInclusive - minInclusive) * Value);

        // Rounding of the product can step just past the far bound.
        var low = Math.Min(minInclusive, maxInclusive);
        var high = Math.Max(minInclusive, maxInclusive);
        return Math.Clamp(value, low, high);
    }
}
