namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// <c>/api/overview</c>: per day of the range the installs that came (first event that day), the installs with any
/// event, the sessions begun and the events; the totals count an install active on several days once.
/// </summary>
internal static class OverviewReport
{
    public static Answer Build(IReadOnlyCollection<InstallFacts> installs, DashboardQuery query)
    {
        var rows = Enumerable.Range(query.From, query.Days).Select(d => new DayRow(DashboardQuery.Format(d), 0, 0, 0, 0)).ToArray();
        long active = 0;
        foreach (var install in installs.Where(i => i.HasVariant(query.Variant)))
        {
            if (install.FirstDay >= query.From && install.FirstDay <= query.To)
            {
                rows[install.FirstDay - query.From] = rows[install.FirstDay - query.From] with { Installs = rows[install.FirstDay - query.From].Installs + 1 };
            }

            var seen = false;
            foreach (var day in install.Days)
            {
                if (day.Day < query.From || day.Day > query.To)
                {
                    continue;
                }

                seen = true;
                ref var row = ref rows[day.Day - query.From];
                row = row with { ActiveInstalls = row.ActiveInstalls + 1, Sessions = row.Sessions + day.Sessions, Events = row.Events + day.Events };
            }

            active += seen ? 1 : 0;
        }

        return new Answer(
            DashboardQuery.Format(query.From),
            DashboardQuery.Format(query.To),
            query.Variant,
            new Totals(rows.Sum(r => r.Installs), active, rows.Sum(r => r.Sessions), rows.Sum(r => r.Events)),
            rows);
    }

    public sealed record Answer(string From, string To, string? Variant, Totals Totals, IReadOnlyList<DayRow> Days);

    public sealed record Totals(long Installs, long ActiveInstalls, long Sessions, long Events);

    public sealed record DayRow(string Day, long Installs, long ActiveInstalls, long Sessions, long Events);
}
