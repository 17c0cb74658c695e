namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// What the dashboard knows of one install, read from the store's roll-ups: its install day, its A/B variants (test
/// to variant), and per day, level and interstitial gap what it did. Days are UTC days since 1970-01-01.
/// </summary>
internal sealed record InstallFacts(
    string Id,
    int FirstDay,
    IReadOnlyDictionary<string, string> Variants,
    InstallFacts.DayFacts[] Days,
    InstallFacts.LevelFacts[] Levels,
    InstallFacts.GapFacts[] Gaps)
{
    /// <summary>Events, sessions begun, interstitials and rewarded adverts of one day with any event.</summary>
    public readonly record struct DayFacts(int Day, long Events, long Sessions, long FullAds, long RewardAds);

    /// <summary>"play_level" events, winning "game_over" events, plays up to the first win and its seconds.</summary>
    public readonly record struct LevelFacts(int Level, long Plays, long Wins, long? WinPlays, int? WinSeconds);

    /// <summary>Gaps between interstitials of one session ending on <see cref="Day"/>, in one 5-second bucket.</summary>
    public readonly record struct GapFacts(int Day, int Bucket, long Gaps);

    /// <summary>Whether the install has any event on <paramref name="day"/>; <see cref="Days"/> is in day order.</summary>
    public bool IsActiveOn(int day) => Array.BinarySearch(Days, new DayFacts(day, 0, 0, 0, 0), DayOrder.Instance) >= 0;

    public bool HasVariant(string? variant) => variant is null || Variants.Values.Contains(variant, StringComparer.Ordinal);

    private sealed class DayOrder : IComparer<DayFacts>
    {
        public static readonly DayOrder Instance = new();

        public int Compare(DayFacts x, DayFacts y) => x.Day.CompareTo(y.Day);
    }
}
