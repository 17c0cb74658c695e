using Vexel;

namespace Zelk;

/// <summary>
/// Random picks from lists. <see cref="Sample{T}"/> and <see cref="WeightRandom"/> use the engine's global generator;
/// <see cref="SampleWithSeed{T}"/> and <see cref="Shuffle{T}(IList{T})"/> use <see cref="rng"/>, which a seeded sample replaces,
/// so a shuffle after <c>SampleWithSeed(list, 42)</c> is repeatable. Main thread only.
/// </summary>
public static class RandomUtils
{
    public static Random rng = new();

    /// <summary>A uniformly chosen element; the list must not be empty.</summary>
    public static T Sample<T>(List<T> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        return list[RandomGenerator.Range(0, list.Count)];
    }

    /// <summary>Reseeds <see cref="rng"/> with <paramref name="seed"/>, then picks an element with it.</summary>
    public static T SampleWithSeed<T>(List<T> list, int seed)
    {
        ArgumentNullException.ThrowIfNull(list);
        rng = new Random(seed);
        return list[rng.Next(list.Count)];
    }

    /// <summary>
    /// An index drawn with every entry as a weight; a draw exactly on a boundary goes to the later index,
    /// and 0 comes back when the draw reaches past every running total (the full sum, or all weights 0).
    /// </summary>
    public static int WeightRandom(List<float> listWeight)
    {
        ArgumentNullException.ThrowIfNull(listWeight);
        var sum = 0f;
        foreach (var weight in listWeight)
        {
            sum += weight;
        }

        var r = RandomGenerator.Range(0f, sum);
        var total = 0f;
        for (var i = 0; i < listWeight.Count; i++)
        {
            total += listWeight[i];
            if (r < total)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>Fisher–Yates from the end with <see cref="rng"/>; a list of 0 or 1 element draws nothing.</summary>
    public static void Shuffle<T>(IList<T> list) => Shuffle(list, rng);

    internal static void Shuffle<T>(IList<T> list, Random random)
    {
        ArgumentNullException.ThrowIfNull(list);
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}
