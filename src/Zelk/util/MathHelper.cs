using System.Numerics;
using Vexel;

namespace Zelk;

/// <summary>Clamping, component-wise vector arithmetic and weighted or unused-index picks from the engine's global generator.</summary>
public class MathHelper
{
    /// <summary>Reused by <see cref="GetRandomIndexByList"/>; main thread only.</summary>
    public static readonly List<int> listTemp = [];

    /// <summary>Raises to <paramref name="min"/>, then lowers to <paramref name="max"/>, so <paramref name="max"/> wins when the two cross.</summary>
    public static int ClampInt(int value, int min, int max)
    {
        if (value < min)
        {
            value = min;
        }

        if (value > max)
        {
            value = max;
        }

        return value;
    }

    public static Vector3 DivideVector(Vector3 a, Vector3 b) => new(a.X / b.X, a.Y / b.Y, a.Z / b.Z);

    public static Vector3 MultiplyVector(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    public static void SetRandomSeed(int seed) => RandomGenerator.InitState(seed);

    /// <summary>
    /// An index drawn with the positive entries as weights (a draw on a boundary goes to the earlier index);
    /// a uniform index below <paramref name="itemLength"/> when there are no weights or no positive one was reached.
    /// </summary>
    public static int GetRandomIndexByRatioList(int[]? ratio, int itemLength)
    {
        if (ratio is null || ratio.Length == 0)
        {
            return RandomGenerator.Range(0, itemLength);
        }

        var weights = new float[ratio.Length];
        for (var i = 0; i < ratio.Length; i++)
        {
            weights[i] = ratio[i];
        }

        return GetRandomIndexByRatioList(weights, itemLength);
    }

    /// <inheritdoc cref="GetRandomIndexByRatioList(int[], int)"/>
    public static int GetRandomIndexByRatioList(float[]? ratio, int itemLength)
    {
        if (ratio is null || ratio.Length == 0)
        {
            return RandomGenerator.Range(0, itemLength);
        }

        var sum = 0f;
        foreach (var weight in ratio)
        {
            sum += weight;
        }

        var r = RandomGenerator.Range(0f, sum);
        var total = 0f;
        for (var i = 0; i < ratio.Length; i++)
        {
            if (ratio[i] <= 0f)
            {
                continue;
            }

            total += ratio[i];
            if (r <= total)
            {
                return i;
            }
        }

        return RandomGenerator.Range(0, itemLength);
    }

    /// <summary>
    /// A uniformly chosen index below <paramref name="itemCount"/> that <paramref name="listUsed"/> does not hold;
    /// -1 when every index is used, since there is none to choose.
    /// </summary>
    public static int GetRandomIndexByList(List<int> listUsed, int itemCount)
    {
        ArgumentNullException.ThrowIfNull(listUsed);
        listTemp.Clear();
        for (var i = 0; i < itemCount; i++)
        {
            if (!listUsed.Contains(i))
            {
                listTemp.Add(i);
            }
        }

        return listTemp.Count == 0 ? -1 : listTemp[RandomGenerator.Range(0, listTemp.Count)];
    }
}
