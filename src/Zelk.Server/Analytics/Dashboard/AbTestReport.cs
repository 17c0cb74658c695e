namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// <c>/api/abtests</c>: per A/B test (configured or seen in the store) and variant, over the installs whose install day
/// is in the range: installs, D1 and D7 (shares of the installs whose day has passed), levels won per install and
/// adverts (interstitials and rewarded) per install; each variant against the first with the difference and its
/// normal 95% interval; and the sample-ratio check, a chi-square test of the installs per configured variant against
/// the configured weights that warns below <see cref="SampleRatioWarning"/>.
/// </summary>
internal static class AbTestReport
{
    public const double SampleRatioWarning = 0.001;

    public static Answer Build(IReadOnlyList<InstallFacts> installs, DashboardQuery query, AbTestConfigs configs, long nowMs)
    {
        var cohort = installs.Where(i => i.IsIn(query)).ToList();
        var seen = cohort.SelectMany(i => i.Variants).Select(a => a.Test).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
        var keys = configs.Tests.Select(t => t.Key).Concat(seen.Where(k => configs.Tests.All(t => t.Key != k))).ToList();
        var tests = keys.Select(key =>
        {
            var config = configs.Tests.FirstOrDefault(t => t.Key == key);
            var assigned = cohort.Select(i => (Install: i, Variant: i.VariantOf(key))).Where(a => a.Variant is not null).ToLookup(a => a.Variant!, a => a.Install, StringComparer.Ordinal);
            var names = (config?.Variants ?? []).Concat(assigned.Select(g => g.Key).Where(v => config?.Variants.Contains(v) != true).Order(StringComparer.Ordinal)).ToList();
            var measured = names.Select(name => Measure(name, config, assigned[name].ToList(), nowMs)).ToList();
            var variants = measured.Select(m => m.Variant with
            {
                VsFirst = m == measured[0] ? null : new Comparison(
                    Compare(m.D1, measured[0].D1),
                    Compare(m.D7, measured[0].D7),
                    Compare(m.LevelsWon, measured[0].LevelsWon),
                    Compare(m.Ads, measured[0].Ads)),
            }).ToList();
            return new TestRow(key, SampleRatio(config, variants), variants);
        }).ToList();
        return new Answer(DashboardQuery.Format(query.From), DashboardQuery.Format(query.To), query.Variant, tests);
    }

    private static Measured Measure(string name, AbTestConfigs.Test? config, List<InstallFacts> installs, long nowMs)
    {
        Moments Retained(int n) =>
            Moments.Of(installs.Where(i => RetentionReport.HasPassed(i.FirstDay + n, nowMs)).Select(i => i.IsActiveOn(i.FirstDay + n) ? 1.0 : 0.0));

        var d1 = Retained(1);
        var d7 = Retained(7);
        var won = Moments.Of(installs.Select(i => (double)i.LevelsWon));
        var ads = Moments.Of(installs.Select(i => (double)i.Adverts));
        var weight = config?.Variants.IndexOf(name) is { } index and >= 0 ? config.Weights[index] : (double?)null;
        return new Measured(
            new VariantRow(name, weight, installs.Count, d1.Share, d7.Share, won.Mean, ads.Mean, null),
            d1,
            d7,
            won,
            ads);
    }

    private static Statistics.Difference? Compare(Moments variant, Moments first) =>
        Statistics.Compare(variant.MeanOrZero, variant.Variance, variant.Count, first.MeanOrZero, first.Variance, first.Count);

    private static SampleRatioRow? SampleRatio(AbTestConfigs.Test? config, IReadOnlyList<VariantRow> variants)
    {
        if (config is null || config.Variants.Count < 2)
        {
            return null;
        }

        var observed = config.Variants.Select(v => variants.First(r => r.Variant == v).Installs).ToList();
        if (observed.Sum() == 0 || config.Weights.Any(w => w <= 0))
        {
            return null;
        }

        var (chi, p) = Statistics.SampleRatio(observed, config.Weights);
        return new SampleRatioRow(chi, p, p < SampleRatioWarning);
    }

    public sealed record Answer(string From, string To, string? Variant, IReadOnlyList<TestRow> Tests);

    public sealed record TestRow(string Test, SampleRatioRow? SampleRatio, IReadOnlyList<VariantRow> Variants);

    /// <summary>The chi-square of the installs per configured variant against its weights, and its p-value.</summary>
    public sealed record SampleRatioRow(double ChiSquare, double PValue, bool Warning);

    /// <summary>A variant: its configured weight (null when not configured), installs and figures.</summary>
    public sealed record VariantRow(
        string Variant,
        double? Weight,
        long Installs,
        Share D1,
        Share D7,
        double? LevelsWonPerInstall,
        double? AdsPerInstall,
        Comparison? VsFirst);

    /// <summary>A share of the installs whose day has passed; null with none.</summary>
    public sealed record Share(long Installs, long Retained, double? Value);

    public sealed record Comparison(Statistics.Difference? D1, Statistics.Difference? D7, Statistics.Difference? LevelsWonPerInstall, Statistics.Difference? AdsPerInstall);

    private sealed record Measured(VariantRow Variant, Moments D1, Moments D7, Moments LevelsWon, Moments Ads);

    /// <summary>Count, sum and the sample variance of values; for 0/1 values the mean is a share.</summary>
    private sealed record Moments(long Count, double Sum, double Variance)
    {
        public double? Mean => Count == 0 ? null : Sum / Count;

        public double MeanOrZero => Mean ?? 0;

        public Share Share => new(Count, (long)Sum, Mean);

        public static Moments Of(IEnumerable<double> values)
        {
            var list = values.ToArray();
            var sum = 0.0;
            foreach (var value in list)
            {
                sum += value;
            }

            var mean = list.Length == 0 ? 0 : sum / list.Length;
            var squares = 0.0;
            foreach (var value in list)
            {
                squares += (value - mean) * (value - mean);
            }

            return new Moments(list.Length, sum, list.Length < 2 ? 0 : squares / (list.Length - 1));
        }
    }
}
