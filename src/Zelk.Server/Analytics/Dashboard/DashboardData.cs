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

    private static readonly Dictionary<string, object?> s_none = [];

    private readonly SemaphoreSlim _gate = new(1, 1);
    private Dictionary<string, InstallFacts> _installs = new(StringComparer.Ordinal);
    private (long RolledAt, long Events)? _seen;

    /// <summary>The installs as stored now.</summary>
    public async Task<IReadOnlyCollection<InstallFacts>> GetAsync(CancellationToken cancellationToken = default)
    {
        await _gate.WaitAsync(cancellationToken);
        try
        {
            var state = (await store.QueryAsync("SELECT max(rolled_at), sum(events) FROM installs", s_none, r => (r.IsDBNull(0) ? 0 : r.GetInt64(0), r.IsDBNull(1) ? 0 : r.GetInt64(1)), cancellationToken))[0];
            if (_seen != state)
            {
                var changed = await LoadAsync(_seen is { } seen ? seen.RolledAt - ReloadMarginMs : null, cancellationToken);
                var installs = new Dictionary<string, InstallFacts>(_installs, StringComparer.Ordinal);
                foreach (var install in changed)
                {
                    installs[install.Id] = install;
                }

                _installs = installs;
                _seen = state;
            }

            return _installs.Values;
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
        Task<IReadOnlyList<T>> Rows<T>(string sql, Func<DbDataReader, T> row) => store.QueryAsync(sql + changed, parameters, row, cancellationToken);

        var installs = await store.QueryAsync("SELECT install, first_day FROM installs" + (since is null ? string.Empty : " WHERE rolled_at >= @since"), parameters, r => (Id: r.GetString(0), FirstDay: r.GetInt32(1)), cancellationToken);
        var days = await Rows("SELECT install, day, events, full_ads, reward_ads FROM install_days", r => (Id: r.GetString(0), Day: r.GetInt32(1), Events: r.GetInt64(2), FullAds: r.GetInt64(3), RewardAds: r.GetInt64(4)));
        var sessions = await store.QueryAsync(
            "SELECT install, day, count(*) FROM sessions" + changed + " GROUP BY install, day",
            parameters,
            r => (Id: r.GetString(0), Day: r.GetInt32(1), Sessions: r.GetInt64(2)),
            cancellationToken);
        var levels = await Rows("SELECT install, level, plays, wins, win_plays, win_seconds FROM install_levels", r => (Id: r.GetString(0), Facts: new InstallFacts.LevelFacts(r.GetInt32(1), r.GetInt64(2), r.GetInt64(3), r.IsDBNull(4) ? null : r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt32(5))));
        var gaps = await Rows("SELECT install, day, bucket, gaps FROM interstitial_gaps", r => (Id: r.GetString(0), Facts: new InstallFacts.GapFacts(r.GetInt32(1), r.GetInt32(2), r.GetInt64(3))));
        var variants = await Rows("SELECT install, test, variant FROM install_variants", r => (Id: r.GetString(0), Test: r.GetString(1), Variant: r.GetString(2)));

        var sessionsByDay = sessions.ToDictionary(s => (s.Id, s.Day), s => s.Sessions);
        var daysOf = days.ToLookup(d => d.Id, StringComparer.Ordinal);
        var levelsOf = levels.ToLookup(l => l.Id, StringComparer.Ordinal);
        var gapsOf = gaps.Where(g => g.Facts.Gaps != 0).ToLookup(g => g.Id, StringComparer.Ordinal);
        var variantsOf = variants.ToLookup(v => v.Id, StringComparer.Ordinal);
        return installs.Select(i => new InstallFacts(
            i.Id,
            i.FirstDay,
            variantsOf[i.Id].ToDictionary(v => v.Test, v => v.Variant, StringComparer.Ordinal),
            [.. daysOf[i.Id].Select(d => new InstallFacts.DayFacts(d.Day, d.Events, sessionsByDay.GetValueOrDefault((i.Id, d.Day)), d.FullAds, d.RewardAds)).OrderBy(d => d.Day)],
            [.. levelsOf[i.Id].Select(l => l.Facts).OrderBy(l => l.Level)],
            [.. gapsOf[i.Id].Select(g => g.Facts)])).ToList();
    }
}
