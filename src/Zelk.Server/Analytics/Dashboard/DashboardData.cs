using System.Data.Common;
using Zelk.Server.Analytics.Store;

namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// The installs' roll-ups held in memory for the dashboard. The first read loads them all; later reads load again
/// only the installs whose roll-ups a batch changed since (by <c>installs.rolled_at</c>, with a margin for
/// transactions that committed late or another server's clock), so an answer costs a look at the store and a pass
/// over memory. One refresh runs at a time; readers get an unchanging snapshot.
/// </summary>
internal sealed class DashboardData(IAnalyticsStore store)
{
    private const long ReloadMarginMs = 5_000;

    // The latest roll-up time, the events of the installs rolled up since the last look's margin, and those of the
    // installs rolled up within the margin of the latest: a batch that commits late within the margin still changes
    // the second figure, and the index on rolled_at keeps both to a few rows however large the store.
    private const string StateSql = """
        SELECT latest.at,
          (SELECT coalesce(sum(events), 0) FROM installs WHERE rolled_at >= @since),
          (SELECT coalesce(sum(events), 0) FROM installs WHERE rolled_at >= latest.at - @margin)
        FROM (SELECT coalesce(max(rolled_at), 0) AS at FROM installs) latest
        """;

    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly Dictionary<string, InstallFacts> _installs = new(StringComparer.Ordinal);

    // Test and variant names, one string each for every install that has them.
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);
    private DashboardSnapshot _snapshot = new([]);
    private (long RolledAt, long EventsInMargin)? _seen;

    /// <summary>The installs as stored now.</summary>
    public async Task<DashboardSnapshot> GetAsync(CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken);
        try
        {
            long? since = _seen is { } seen ? seen.RolledAt - ReloadMarginMs : null;
            var parameters = new Dictionary<string, object?> { ["@since"] = since ?? long.MinValue, ["@margin"] = ReloadMarginMs };
            var state = (await store.QueryAsync(StateSql, parameters, r => (At: r.GetInt64(0), Since: r.GetInt64(1), InMargin: r.GetInt64(2)), cancellationToken))[0];
            if (_seen is { } before && before == (state.At, state.Since))
            {
                return _snapshot;
            }

            foreach (var install in await LoadAsync(since, cancellationToken))
            {
                _installs[install.Id] = install;
            }

            _snapshot = new DashboardSnapshot([.. _installs.Values]);
            _seen = (state.At, state.InMargin);
            return _snapshot;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Every install, or those whose roll-ups changed at <paramref name="since"/> or later.</summary>
    private async Task<List<InstallFacts>> LoadAsync(long? since, CancellationToken cancellationToken)
    {
        var parameters = new Dictionary<string, object?> { ["@since"] = since ?? long.MinValue };
        var changed = since is null ? string.Empty : " WHERE install IN (SELECT install FROM installs WHERE rolled_at >= @since)";

        // Each table is read on a connection and a thread of its own, in install order, so an install's rows come
        // together and keep one string of its id between them.
        Task<ILookup<string, T>> Rows<T>(string sql, string order, Func<DbDataReader, T> row) => Task.Run(
            async () =>
            {
                string? id = null;
                (string Id, T Row) Read(DbDataReader r)
                {
                    var read = r.GetString(0);
                    id = read == id ? id : read;
                    return (id, row(r));
                }

                return (await store.QueryAsync(sql + changed + order, parameters, Read, cancellationToken)).ToLookup(r => r.Id, r => r.Row, StringComparer.Ordinal);
            },
            cancellationToken);

        var days = Rows("SELECT install, day, events, full_ads, reward_ads FROM install_days", " ORDER BY install, day", r => new InstallFacts.DayFacts(r.GetInt32(1), Count(r, 2), 0, Count(r, 3), Count(r, 4)));
        var sessions = Rows("SELECT install, day, count(*) FROM sessions", " GROUP BY install, day ORDER BY install, day", r => (Day: r.GetInt32(1), Sessions: Count(r, 2)));
        var levels = Rows("SELECT install, level, plays, wins, win_plays, win_seconds FROM install_levels", " ORDER BY install, level", r => new InstallFacts.LevelFacts(r.GetInt32(1), Count(r, 2), Count(r, 3), r.IsDBNull(4) ? null : Count(r, 4), r.IsDBNull(5) ? null : r.GetInt32(5)));
        var gaps = Rows("SELECT install, day, bucket, gaps FROM interstitial_gaps", " ORDER BY install, day, bucket", r => new InstallFacts.GapFacts(r.GetInt32(1), r.GetInt32(2), Count(r, 3)));
        var variants = Rows("SELECT install, test, variant FROM install_variants", " ORDER BY install, test", r => (Test: r.GetString(1), Variant: r.GetString(2)));
        var installs = Task.Run(() => store.QueryAsync("SELECT install, first_day FROM installs" + (since is null ? string.Empty : " WHERE rolled_at >= @since"), parameters, r => (Id: r.GetString(0), FirstDay: r.GetInt32(1)), cancellationToken), cancellationToken);
        await Task.WhenAll(installs, days, sessions, levels, gaps, variants);
        var (daysOf, sessionsOf, levelsOf, gapsOf, variantsOf) = (await days, await sessions, await levels, await gaps, await variants);

        return [.. (await installs).Select(i => new InstallFacts(
            i.Id,
            i.FirstDay,
            [.. variantsOf[i.Id].Select(v => new InstallFacts.Assignment(Name(v.Test), Name(v.Variant)))],
            WithSessions([.. daysOf[i.Id]], sessionsOf[i.Id]),
            [.. levelsOf[i.Id]],
            [.. gapsOf[i.Id].Where(g => g.Gaps != 0)]))];
    }

    /// <summary>The days with the sessions begun on each; both are in day order, and a session begins on a day with events.</summary>
    private static InstallFacts.DayFacts[] WithSessions(InstallFacts.DayFacts[] days, IEnumerable<(int Day, int Sessions)> sessions)
    {
        var at = 0;
        foreach (var (day, count) in sessions)
        {
            while (at < days.Length && days[at].Day < day)
            {
                at++;
            }

            if (at < days.Length && days[at].Day == day)
            {
                days[at] = days[at] with { Sessions = count };
            }
        }

        return days;
    }

    private string Name(string name) => _names.TryGetValue(name, out var shared) ? shared : _names[name] = name;

    /// <summary>A stored count as held in memory; no install comes near the limit, and one past it reads as the limit.</summary>
    private static int Count(DbDataReader row, int column) => (int)Math.Clamp(row.GetInt64(column), int.MinValue, int.MaxValue);
}
