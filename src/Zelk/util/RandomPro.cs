namespace Zelk;

/// <summary>A random source with its own generator, seeded or from the clock, apart from the engine's global one.</summary>
public class RandomPro
{
    private readonly Random m_RNG;

    public RandomPro() => m_RNG = new Random();

    public RandomPro(int seed) => m_RNG = new Random(seed);

    /// <summary><paramref name="min"/> ≤ result &lt; <paramref name="max"/>.</summary>
    public int Range(int min, int max) => m_RNG.Next(min, max);

    /// <summary>The draw is taken to single precision before the multiply-add, so rounding can give <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + ((max - min) * (float)m_RNG.NextDouble());

    /// <summary>A uniformly chosen element; the list must not be empty.</summary>
    public T Sample<T>(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list[Range(0, list.Count)];
    }

    public void Shuffle<T>(IList<T> list) => RandomUtils.Shuffle(list, m_RNG);
}
