namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// <c>/api/overview</c>: per day of the range the installs that came (first event that day), the installs with any
/// event, the sessions begun and the events; the totals count an install active on several days once.
/// </summary>
internal static class OverviewReport
{
    public static Answer Build(IReadOnlyList<InstallFacts> installs, DashboardQuery query)
    {
        var came = new long[query.Days];
        var activeOn = new long[query.Days];
        var sessions = new long[query.Days];
        var events = new long[query.Days];
        long active = 0;
        foreach (var install in installs)
        {
            if (!install.HasVariant(query.Variant))
            {
                continue;
            }

            if (install.FirstDay >= query.From && install.FirstDay <= query.To)
            {
                came[install.FirstDay - query.From]++;
            }

            var seen = false;
            foreach (var day in install.Days)
            {
                if (day.Day < query.From || day.Day > query.To)
                {
                    continue;
                }

                seen = true;
                var at = day.Day - query.From;
                activeOn[at]++;
                sessions[at] += day.Sessions;
                events[at] += day.Events;
            }

            active += seen ? 1 : 0;
        }

        return new Answer(
            DashboardQuery.Format(query.From),
            DashboardQuery.Format(query.To),
            query.Variant,
            new Totals(came.Sum(), active, sessions.Sum(), events.Sum()),
            [.. Enumerable.Range(0, query.Days).Select(i => new DayRow(DashboardQuery.Format(query.From + i), came[i], activeOn[i], sessions[i], events[i]))]);
    }

    public sealed record Answer(string From, string To, string? Variant, Totals Totals, IReadOnlyList<DayRow> Days);

    public sealed record Totals(long Installs, long ActiveInstalls, long Sessions, long Events);

    public sealed record DayRow(string Day, long Installs, long ActiveInstalls, long Sessions, long Events);
}
