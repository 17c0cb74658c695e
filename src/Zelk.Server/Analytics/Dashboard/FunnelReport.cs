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

    public static Answer Build(IReadOnlyList<InstallFacts> installs, DashboardQuery query)
    {
        var tallies = new Dictionary<int, Tally>();
        Tally At(int level) => tallies.TryGetValue(level, out var tally) ? tally : tallies[level] = new Tally();
        foreach (var install in installs)
        {
            if (!install.IsIn(query))
            {
                continue;
            }

            foreach (var level in install.Levels)
            {
                var tally = At(level.Level);
                tally.Players += level.Plays > 0 ? 1 : 0;
                if (level.Wins > 0)
                {
                    tally.Wins++;
                    Add(tally.WinPlays, level.WinPlays);
                    Add(tally.WinSeconds, level.WinSeconds);
                }
            }

            if (install.FurthestLevel is { } furthest)
            {
                At(furthest).Stopped++;
            }
        }

        var levels = tallies
            .OrderBy(t => t.Key)
            .Select(t => new LevelRow(
                t.Key,
                t.Value.Players,
                t.Value.Wins,
                t.Value.Players == 0 ? null : t.Value.Wins / (double)t.Value.Players,
                Statistics.Median(t.Value.WinPlays.Select(c => ((double)c.Key, c.Value))),
                Statistics.Median(t.Value.WinSeconds.Select(c => ((double)c.Key, c.Value))),
                t.Value.Stopped,
                t.Value.Players == 0 ? null : t.Value.Stopped / (double)t.Value.Players,
                false))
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

    private static void Add(Dictionary<int, long> counts, int? value)
    {
        if (value is { } v)
        {
            counts[v] = counts.GetValueOrDefault(v) + 1;
        }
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

    /// <summary>One level over the cohort: installs that started it, won it and stopped at it, and the wins' plays and seconds counted by value.</summary>
    private sealed class Tally
    {
        public long Players;
        public long Wins;
        public long Stopped;
        public readonly Dictionary<int, long> WinPlays = [];
        public readonly Dictionary<int, long> WinSeconds = [];
    }
}
