namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// <c>/api/funnel</c>: per level, over the installs whose install day is in the range, the installs that started it
/// (a "play_level" with its "level"), those that won it (a "game_over" with "isWin" true) and their share; the median
/// of the plays up to and with each install's first win, and of that win's "time" in seconds. An install stopped at
/// the furthest level it started. A level where players stop is one, short of the furthest, where at least
/// <see cref="MinStops"/> stopped, twice as many as its neighbours' share (two levels either side, the furthest left
/// out) would have, and three standard errors more: players thin out level by level anyway, and this marks a step.
/// </summary>
internal static class FunnelReport
{
    public const int MinStops = 10;
    private const int Neighbours = 2;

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

        var last = levels.Count == 0 ? 0 : levels[^1].Level;
        bool IsStop(LevelRow level)
        {
            if (level.Level == last || level.Stopped < MinStops)
            {
                return false;
            }

            var around = levels.Where(l => l.Level != level.Level && l.Level != last && Math.Abs(l.Level - level.Level) <= Neighbours).ToList();
            var players = around.Sum(l => l.Players);
            var expected = players == 0 ? 0 : level.Players * around.Sum(l => l.Stopped) / (double)players;
            return level.Stopped >= 2 * expected && level.Stopped - expected >= 3 * Math.Sqrt(Math.Max(expected, 1));
        }

        var marked = levels.Select(l => IsStop(l) ? l with { Stop = true } : l).ToList();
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
