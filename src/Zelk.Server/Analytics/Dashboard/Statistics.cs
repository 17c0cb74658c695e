namespace Zelk.Server.Analytics.Dashboard;

/// <summary>The few statistics the dashboard needs: medians, normal 95% intervals and the chi-square tail.</summary>
internal static class Statistics
{
    /// <summary>The two-sided 95% point of the standard normal distribution.</summary>
    public const double Z95 = 1.959963984540054;

    /// <summary>
    /// The middle value, or the mean of the two middle values, of values counted as (value, count) pairs; null for none.
    /// </summary>
    public static double? Median(IEnumerable<(double Value, long Count)> histogram)
    {
        var sorted = histogram.Where(h => h.Count > 0).OrderBy(h => h.Value).ToList();
        var total = sorted.Sum(h => h.Count);
        if (total == 0)
        {
            return null;
        }

        // The value at a rank counted from 0 in sorted order.
        double At(long rank)
        {
            foreach (var (value, count) in sorted)
            {
                if (rank < count)
                {
                    return value;
                }

                rank -= count;
            }

            return sorted[^1].Value;
        }

        return total % 2 == 1 ? At(total / 2) : (At((total / 2) - 1) + At(total / 2)) / 2;
    }

    /// <summary>The value below which <paramref name="share"/> of the counted values lie, from (value, count) pairs.</summary>
    public static double? Quantile(IEnumerable<(double Value, long Count)> histogram, double share)
    {
        var sorted = histogram.Where(h => h.Count > 0).OrderBy(h => h.Value).ToList();
        var total = sorted.Sum(h => h.Count);
        if (total == 0)
        {
            return null;
        }

        var rank = Math.Max(1, (long)Math.Ceiling(share * total));
        foreach (var (value, count) in sorted)
        {
            rank -= count;
            if (rank <= 0)
            {
                return value;
            }
        }

        return sorted[^1].Value;
    }

    /// <summary>
    /// The difference of two means (or shares) with its normal 95% interval, from each side's mean, variance and count
    /// (Welch's standard error); null when a side has no values.
    /// </summary>
    public static Difference? Compare(double mean, double variance, long count, double baseMean, double baseVariance, long baseCount)
    {
        if (count == 0 || baseCount == 0)
        {
            return null;
        }

        var difference = mean - baseMean;
        var error = Math.Sqrt((variance / count) + (baseVariance / baseCount));
        return new Difference(difference, difference - (Z95 * error), difference + (Z95 * error));
    }

    /// <summary>
    /// Pearson's chi-square of <paramref name="observed"/> counts against shares in proportion to
    /// <paramref name="weights"/>, and its p-value with one degree of freedom fewer than the categories.
    /// </summary>
    public static (double ChiSquare, double PValue) SampleRatio(IReadOnlyList<long> observed, IReadOnlyList<double> weights)
    {
        var total = observed.Sum();
        var weightSum = weights.Sum();
        var chi = 0.0;
        for (var i = 0; i < observed.Count; i++)
        {
            var expected = total * weights[i] / weightSum;
            chi += (observed[i] - expected) * (observed[i] - expected) / expected;
        }

        return (chi, ChiSquareTail(chi, observed.Count - 1));
    }

    /// <summary>P(X ≥ x) for a chi-square variable with <paramref name="degrees"/> degrees of freedom.</summary>
    public static double ChiSquareTail(double x, int degrees) => x <= 0 ? 1 : UpperGamma(degrees / 2.0, x / 2);

    /// <summary>The regularised upper incomplete gamma function Q(a, x): a series below a + 1, a continued fraction above.</summary>
    private static double UpperGamma(double a, double x)
    {
        const int Steps = 500;
        const double Epsilon = 1e-15;
        var logPrefix = (a * Math.Log(x)) - x - LogGamma(a);
        if (x < a + 1)
        {
            double term = 1 / a, sum = term;
            for (var n = 1; n < Steps && Math.Abs(term) > Math.Abs(sum) * Epsilon; n++)
            {
                term *= x / (a + n);
                sum += term;
            }

            return Math.Max(0, 1 - (sum * Math.Exp(logPrefix)));
        }

        // Lentz's method for the continued fraction.
        const double Tiny = 1e-300;
        double b = x + 1 - a, c = 1 / Tiny, d = 1 / b, h = d;
        for (var i = 1; i < Steps; i++)
        {
            var an = -i * (i - a);
            b += 2;
            d = (an * d) + b;
            d = Math.Abs(d) < Tiny ? Tiny : d;
            c = b + (an / c);
            c = Math.Abs(c) < Tiny ? Tiny : c;
            d = 1 / d;
            var step = d * c;
            h *= step;
            if (Math.Abs(step - 1) < Epsilon)
            {
                break;
            }
        }

        return Math.Exp(logPrefix) * h;
    }

    /// <summary>ln Γ(a) for a &gt; 0 (Lanczos, g = 7, nine terms).</summary>
    private static double LogGamma(double a)
    {
        double[] c =
        [
            0.99999999999980993, 676.5203681218851, -1259.1392167224028, 771.32342877765313, -176.61502916214059,
            12.507343278686905, -0.13857109526572012, 9.9843695780195716e-6, 1.5056327351493116e-7,
        ];
        if (a < 0.5)
        {
            return Math.Log(Math.PI / Math.Abs(Math.Sin(Math.PI * a))) - LogGamma(1 - a);
        }

        a -= 1;
        var sum = c[0];
        for (var i = 1; i < c.Length; i++)
        {
            sum += c[i] / (a + i);
        }

        var t = a + 7.5;
        return (0.5 * Math.Log(2 * Math.PI)) + ((a + 0.5) * Math.Log(t)) - t + Math.Log(sum);
    }

    /// <summary>A difference against the first variant and its 95% interval.</summary>
    public sealed record Difference(double Value, double Low, double High);
}
