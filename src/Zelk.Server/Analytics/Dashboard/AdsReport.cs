namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// <c>/api/ads</c>: over the days of the range, the interstitials ("show_full_ad") and rewarded adverts
/// ("show_reward_ad") shown, per session begun and per daily active install (an install on a day with any event); and
/// per variant of the test that sets the interval between interstitials, the gaps between consecutive interstitials
/// of a session in 5-second buckets against that interval.
/// </summary>
internal static class AdsReport
{
    public static Answer Build(IReadOnlyList<InstallFacts> installs, DashboardQuery query, AbTestConfigs configs)
    {
        var interstitials = new long[query.Days];
        var rewarded = new long[query.Days];
        var sessions = new long[query.Days];
        var active = new long[query.Days];
        var gaps = new Dictionary<string, long[]>(StringComparer.Ordinal);
        const string Unassigned = "";
        var intervalTest = configs.IntervalTest?.Key;
        foreach (var install in installs)
        {
            if (!install.HasVariant(query.Variant))
            {
                continue;
            }

            foreach (var day in install.Days)
            {
                if (day.Day >= query.From && day.Day <= query.To)
                {
                    var at = day.Day - query.From;
                    interstitials[at] += day.FullAds;
                    rewarded[at] += day.RewardAds;
                    sessions[at] += day.Sessions;
                    active[at]++;
                }
            }

            long[]? buckets = null;
            foreach (var gap in install.Gaps)
            {
                if (gap.Day >= query.From && gap.Day <= query.To)
                {
                    if (buckets is null)
                    {
                        var group = (intervalTest is null ? null : install.VariantOf(intervalTest)) ?? Unassigned;
                        buckets = gaps.TryGetValue(group, out var b) ? b : gaps[group] = new long[Store.SqlAnalyticsStore.LastGapBucket + 1];
                    }

                    buckets[gap.Bucket] += gap.Gaps;
                }
            }
        }

        var rows = Enumerable.Range(0, query.Days).Select(i => new DayRow(DashboardQuery.Format(query.From + i), interstitials[i], rewarded[i], sessions[i], active[i])).ToArray();
        var order = configs.IntervalTest?.Variants ?? [];
        var intervals = gaps
            .OrderBy(g => g.Key == Unassigned ? int.MaxValue : order.IndexOf(g.Key) is var i and >= 0 ? i : order.Count)
            .ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => Spread(g.Key == Unassigned ? null : g.Key, configs.IntervalSeconds(g.Key == Unassigned ? null : g.Key), g.Value))
            .ToList();
        var totals = new DayRow(string.Empty, rows.Sum(r => r.Interstitials), rows.Sum(r => r.Rewarded), rows.Sum(r => r.Sessions), rows.Sum(r => r.ActiveInstalls));
        double? Per(long count, long of) => of == 0 ? null : count / (double)of;
        return new Answer(
            DashboardQuery.Format(query.From),
            DashboardQuery.Format(query.To),
            query.Variant,
            totals.Interstitials,
            totals.Rewarded,
            totals.Sessions,
            totals.ActiveInstalls,
            Per(totals.Interstitials, totals.Sessions),
            Per(totals.Rewarded, totals.Sessions),
            Per(totals.Interstitials, totals.ActiveInstalls),
            Per(totals.Rewarded, totals.ActiveInstalls),
            rows,
            intervals);
    }

    private static Interval Spread(string? variant, int seconds, long[] buckets)
    {
        const int Width = Store.SqlAnalyticsStore.GapBucketSeconds;
        var histogram = buckets.Select((count, bucket) => ((double)(bucket * Width), count)).ToList();
        return new Interval(
            variant,
            seconds,
            buckets.Sum(),
            buckets.Take(seconds / Width).Sum(),
            Statistics.Quantile(histogram, 0.1),
            Statistics.Quantile(histogram, 0.5),
            Statistics.Quantile(histogram, 0.9),
            [.. buckets.Select((count, bucket) => new Bucket(bucket * Width, bucket == Store.SqlAnalyticsStore.LastGapBucket ? null : (bucket + 1) * Width, count)).Where(b => b.Gaps > 0)]);
    }

    public sealed record Answer(
        string From,
        string To,
        string? Variant,
        long Interstitials,
        long Rewarded,
        long Sessions,
        long ActiveInstallDays,
        double? InterstitialsPerSession,
        double? RewardedPerSession,
        double? InterstitialsPerDailyInstall,
        double? RewardedPerDailyInstall,
        IReadOnlyList<DayRow> Days,
        IReadOnlyList<Interval> Intervals);

    public sealed record DayRow(string Day, long Interstitials, long Rewarded, long Sessions, long ActiveInstalls);

    /// <summary>
    /// The gaps of one variant (null: installs without one) against its interval: how many, how many shorter, and the
    /// 10th, 50th and 90th percentile as the lower end of their 5-second bucket.
    /// </summary>
    public sealed record Interval(string? Variant, int IntervalSeconds, long Gaps, long ShorterThanInterval, double? P10Seconds, double? MedianSeconds, double? P90Seconds, IReadOnlyList<Bucket> Buckets);

    /// <summary>Gaps from <see cref="FromSeconds"/> up to <see cref="ToSeconds"/> (null: no end).</summary>
    public sealed record Bucket(int FromSeconds, int? ToSeconds, long Gaps);
}
