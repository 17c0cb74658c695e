namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// <c>/api/funnel</c>: per level, over the installs whose install day is in the range, the installs that started it
/// (a "play_level" with its "level"), those that won it (a "game_over" with "isWin" true) and their share; the median
/// of the plays up to and with each install's first win, and of that win's "time" in seconds. An install stopped at
/// the furthest level it started; a level where players stop is one where at least twice the usual share of its
/// players stopped, among the levels with enough players to tell (<see cref="MinPlayers"/>) and a later level.
/// </summary>
internal static class FunnelReport
{
    /// <summary>Players a level needs for its stop share to count: this many, and a twentieth of the most any level has.</summary>
    public const int MinPlayers = 10;

    public static Answer Build(IReadOnlyCollection<InstallFacts> installs, DashboardQuery query)
    {
        var cohort = installs.Where(i => i.FirstDay >= query.From && i.FirstDay <= query.To && i.HasVariant(query.Variant)).ToList();
        var stoppedAt = cohort
            .Select(i => i.Levels.Where(l => l.Plays > 0).Select(l => (int?)l.Level).Max())
            .OfType<int>()
            .GroupBy(l => l)
            .ToDictionary(g => g.Key, g => (long)g.Count());
        var levels = cohort
            .SelectMany(i => i.Levels)
            .GroupBy(l => l.Level)
            .OrderBy(g => g.Key)
            .Select(g =>
            {
                var players = g.LongCount(l => l.Plays > 0);
                var won = g.Where(l => l.Wins > 0).ToList();
                var stopped = stoppedAt.GetValueOrDefault(g.Key);
                return new LevelRow(
                    g.Key,
                    players,
                    won.Count,
                    players == 0 ? null : won.Count / (double)players,
                    Statistics.Median(won.Where(l => l.WinPlays is not null).Select(l => (double)l.WinPlays!.Value)),
                    Statistics.Median(won.Where(l => l.WinSeconds is not null).Select(l => (double)l.WinSeconds!.Value)),
                    stopped,
                    players == 0 ? null : stopped / (double)players,
                    false);
            })
            .ToList();

        var enough = Math.Max(MinPlayers, levels.Select(l => l.Players).DefaultIfEmpty(0).Max() / 20.0);
        var judged = levels.Where(l => l.Players >= enough && l.Level < levels[^1].Level).ToList();
        var usual = Statistics.Median(judged.Select(l => l.StopRate!.Value));
        var marked = levels.Select(l => judged.Contains(l) && l.StopRate > 0 && l.StopRate >= 2 * usual ? l with { Stop = true } : l).ToList();
        return new Answer(DashboardQuery.Format(query.From), DashboardQuery.Format(query.To), query.Variant, marked);
    }

    public sealed record Answer(string From, string To, string? Variant, IReadOnlyList<LevelRow> Levels);

    public sealed record LevelRow(
        int Level,
        long Players,
        long Wins,
        double? WinRate,
        double? MedianAttempts,
        double? MedianWinSeconds,
        long Stopped,
        double? StopRate,
        bool Stop);
}
