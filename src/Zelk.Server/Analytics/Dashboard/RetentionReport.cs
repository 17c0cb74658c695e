namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// <c>/api/retention</c>: the installs whose install day (the UTC day of their first event) is in the range, by that
/// day. An install is retained on day n when it has any event on its install day plus n. Day n of a cohort counts
/// once it has passed (ended before now); until then it is null, and so is a share that no cohort has reached.
/// </summary>
internal static class RetentionReport
{
    public const int CurveDays = 30;

    private const long MsPerDay = 86_400_000;

    /// <summary>Whether <paramref name="day"/> has ended at <paramref name="nowMs"/>.</summary>
    public static bool HasPassed(int day, long nowMs) => (day + 1L) * MsPerDay <= nowMs;

    public static Answer Build(IReadOnlyList<InstallFacts> installs, DashboardQuery query, long nowMs)
    {
        // Per install day of the range: its installs, and of them those with an event n days later.
        var cohorts = new long[query.Days];
        var back = new long[query.Days, CurveDays + 1];
        foreach (var install in installs)
        {
            if (!install.IsIn(query))
            {
                continue;
            }

            var cohort = install.FirstDay - query.From;
            cohorts[cohort]++;
            foreach (var day in install.Days)
            {
                if (day.Day - install.FirstDay is var n and >= 1 and <= CurveDays)
                {
                    back[cohort, n]++;
                }
            }
        }

        // retained[n] and reached[n]: retained installs and installs of cohorts whose day n has passed.
        var retained = new long[CurveDays + 1];
        var reached = new long[CurveDays + 1];
        var rows = new List<Cohort>();
        for (var cohort = 0; cohort < query.Days; cohort++)
        {
            if (cohorts[cohort] == 0)
            {
                continue;
            }

            var first = query.From + cohort;
            var counts = new long?[CurveDays + 1];
            for (var n = 1; n <= CurveDays && HasPassed(first + n, nowMs); n++)
            {
                counts[n] = back[cohort, n];
                retained[n] += back[cohort, n];
                reached[n] += cohorts[cohort];
            }

            rows.Add(new Cohort(DashboardQuery.Format(first), cohorts[cohort], new Days<long?>(counts[1], counts[7], counts[30])));
        }

        double? Share(int n) => reached[n] == 0 ? null : retained[n] / (double)reached[n];
        return new Answer(
            DashboardQuery.Format(query.From),
            DashboardQuery.Format(query.To),
            query.Variant,
            new Days<double?>(Share(1), Share(7), Share(30)),
            rows,
            [.. Enumerable.Range(1, CurveDays).Select(n => new CurvePoint(n, reached[n], retained[n], Share(n)))]);
    }

    public sealed record Answer(string From, string To, string? Variant, Days<double?> Overall, IReadOnlyList<Cohort> Cohorts, IReadOnlyList<CurvePoint> Curve);

    public sealed record Days<T>(T D1, T D7, T D30);

    public sealed record Cohort(string Day, long Installs, Days<long?> Retained);

    /// <summary>Day n over every cohort that has reached it: their installs, those retained and the share.</summary>
    public sealed record CurvePoint(int Day, long Installs, long Retained, double? Share);
}
