namespace Zelk.Server.Analytics.Simulate;

/// <summary>
/// What <c>simulate</c> plays: how many installs over how many days, and the player model. The defaults give a
/// casual game's usual shape: 40% come back the next day, 15% a week later, levels get a little harder each time
/// with one hard level, and the A/B test's second variant (the longer interval between interstitials) keeps a
/// few more players.
/// </summary>
public sealed record SimulationOptions
{
    public int Players { get; init; } = 100;

    /// <summary>Installs are spread over these days, and every install plays until the last one ends.</summary>
    public int Days { get; init; } = 30;

    public int Seed { get; init; } = 1;

    /// <summary>The server the events are posted to, <c>{To}/collect</c>.</summary>
    public Uri To { get; init; } = new("http://127.0.0.1:5080");

    /// <summary>A <c>--store</c> location; when set the events go into that store itself and <see cref="To"/> is not used.</summary>
    public string? Store { get; init; }

    /// <summary>The UTC day the first install may come on.</summary>
    public DateOnly Start { get; init; } = new(2026, 12, 1);

    /// <summary>The share of installs active on the day after their install day.</summary>
    public double D1 { get; init; } = 0.4;

    /// <summary>The share active seven days after; the share on day n follows D1 · n^-k through both.</summary>
    public double D7 { get; init; } = 0.15;

    public double SessionsPerDay { get; init; } = 2;

    public double LevelsPerSession { get; init; } = 5;

    /// <summary>The chance to win level 1; each later level takes <see cref="Difficulty"/> off it, down to 0.2.</summary>
    public double WinRate { get; init; } = 0.9;

    public double Difficulty { get; init; } = 0.02;

    /// <summary>A level much harder than its neighbours (0 for none), won with <see cref="HardWinRate"/>.</summary>
    public int HardLevel { get; init; } = 8;

    public double HardWinRate { get; init; } = 0.3;

    /// <summary>The A/B test of the interval between interstitials, its variants and their weights.</summary>
    public string Test { get; init; } = "AB_InterAds";

    public IReadOnlyList<string> Variants { get; init; } = ["AB_InterAds_v1", "AB_InterAds_v2"];

    public IReadOnlyList<int> Weights { get; init; } = [1, 1];

    /// <summary>Seconds between interstitials per variant, as the framework's A/B controller sets them.</summary>
    public IReadOnlyList<int> AdIntervals { get; init; } = [30, 60];

    /// <summary>Multiplies the chance of coming back, per variant.</summary>
    public IReadOnlyList<double> RetentionEffects { get; init; } = [1.0, 1.1];

    /// <summary>The chance that a lost level is followed by a rewarded advert.</summary>
    public double RewardedAfterLoss { get; init; } = 0.15;

    /// <summary>Requests, or store appends, in flight at once.</summary>
    public int Parallel { get; init; } = 8;
}
