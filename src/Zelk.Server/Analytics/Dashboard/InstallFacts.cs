namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// What the dashboard knows of one install, read from the store's roll-ups: its install day, its A/B variants, and per
/// day, level and interstitial gap what it did. Days are UTC days since 1970-01-01. Every install of the store is held
/// in memory, so the counts are 32 bits (an install's day or level never gets near two billion events) and the test and
/// variant names are shared between installs.
/// </summary>
internal sealed record InstallFacts(
    string Id,
    int FirstDay,
    InstallFacts.Assignment[] Variants,
    InstallFacts.DayFacts[] Days,
    InstallFacts.LevelFacts[] Levels,
    InstallFacts.GapFacts[] Gaps)
{
    /// <summary>The variant an install was assigned in one A/B test.</summary>
    public readonly record struct Assignment(string Test, string Variant);

    /// <summary>Events, sessions begun, interstitials and rewarded adverts of one day with any event.</summary>
    public readonly record struct DayFacts(int Day, int Events, int Sessions, int FullAds, int RewardAds);

    /// <summary>"play_level" events, winning "game_over" events, plays up to the first win and its seconds.</summary>
    public readonly record struct LevelFacts(int Level, int Plays, int Wins, int? WinPlays, int? WinSeconds);

    /// <summary>Gaps between interstitials of one session ending on <see cref="Day"/>, in one 5-second bucket.</summary>
    public readonly record struct GapFacts(int Day, int Bucket, int Gaps);

    /// <summary>The furthest level the install started, or null when it started none.</summary>
    public int? FurthestLevel { get; } = Levels.Where(l => l.Plays > 0).Select(l => (int?)l.Level).Max();

    public int LevelsWon { get; } = Levels.Count(l => l.Wins > 0);

    /// <summary>Interstitials and rewarded adverts over the install's life.</summary>
    public long Adverts { get; } = Days.Sum(d => (long)d.FullAds + d.RewardAds);

    /// <summary>The latest day with an event.</summary>
    public int LastDay => Days.Length == 0 ? FirstDay : Days[^1].Day;

    /// <summary>Whether the install has any event on <paramref name="day"/>; <see cref="Days"/> is in day order.</summary>
    public bool IsActiveOn(int day) => Array.BinarySearch(Days, new DayFacts(day, 0, 0, 0, 0), DayOrder.Instance) >= 0;

    public bool HasVariant(string? variant)
    {
        if (variant is null)
        {
            return true;
        }

        foreach (var assignment in Variants)
        {
            if (assignment.Variant == variant)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The variant of <paramref name="test"/>, or null when the install was not assigned one.</summary>
    public string? VariantOf(string test)
    {
        foreach (var assignment in Variants)
        {
            if (assignment.Test == test)
            {
                return assignment.Variant;
            }
        }

        return null;
    }

    /// <summary>Whether the install day is in the range and the install has the variant, when one is asked for.</summary>
    public bool IsIn(DashboardQuery query) => FirstDay >= query.From && FirstDay <= query.To && HasVariant(query.Variant);

    private sealed class DayOrder : IComparer<DayFacts>
    {
        public static readonly DayOrder Instance = new();

        public int Compare(DayFacts x, DayFacts y) => x.Day.CompareTo(y.Day);
    }
}
