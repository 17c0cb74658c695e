using System.Text.Json;

namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// The game's A/B tests as its configuration assets set them: <c>config/ServicesConfig.json</c> under an assets
/// folder lists the tests' assets in <c>abTestConfigs</c> (paths such as <c>config/ABTestInterAds</c>), each with its
/// <c>KeyName</c>, its variants (<c>ListEventsAB</c>) and their weights (<c>ListRandomRatio</c>). The last test sets
/// the interval between interstitials, as the game's A/B controller does: 60 seconds for any of its variants but the
/// first, 30 for the first and for an install that has none of them.
/// </summary>
internal sealed class AbTestConfigs
{
    public const int FirstVariantIntervalSeconds = 30;
    public const int OtherVariantIntervalSeconds = 60;

    private AbTestConfigs(IReadOnlyList<Test> tests) => Tests = tests;

    /// <summary>The active tests, in the order of <c>abTestConfigs</c>.</summary>
    public IReadOnlyList<Test> Tests { get; }

    /// <summary>The test whose variant sets the interval between interstitials, if any.</summary>
    public Test? IntervalTest { get; private init; }

    public static AbTestConfigs None { get; } = new([]);

    /// <summary>The shipped copy of the game's assets, next to the server.</summary>
    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>Reads the tests; throws <see cref="FormatException"/> naming the file that is missing or malformed.</summary>
    public static AbTestConfigs Load(string assetsFolder)
    {
        ArgumentNullException.ThrowIfNull(assetsFolder);
        var services = Read(Path.Combine(assetsFolder, "config", "ServicesConfig.json"));
        var tests = new List<Test>();
        var all = new List<Test>();
        if (services.TryGetProperty("abTestConfigs", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            foreach (var entry in list.EnumerateArray())
            {
                var path = Path.Combine(assetsFolder, (entry.GetString() ?? string.Empty) + ".json");
                var test = Read(path);
                try
                {
                    var parsed = new Test(
                        test.GetProperty("KeyName").GetString() ?? throw new FormatException(),
                        [.. test.GetProperty("ListEventsAB").EnumerateArray().Select(v => v.GetString() ?? throw new FormatException())],
                        [.. test.GetProperty("ListRandomRatio").EnumerateArray().Select(v => v.GetDouble())]);
                    if (parsed.Variants.Count != parsed.Weights.Count || parsed.Weights.Any(w => w < 0) || parsed.Weights.Sum() <= 0)
                    {
                        throw new FormatException();
                    }

                    all.Add(parsed);
                    if (!test.TryGetProperty("IsActive", out var active) || active.ValueKind != JsonValueKind.False)
                    {
                        tests.Add(parsed);
                    }
                }
                catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException)
                {
                    throw new FormatException(path + ": needs KeyName, ListEventsAB and as many ListRandomRatio weights, not all 0");
                }
            }
        }

        return new AbTestConfigs(tests) { IntervalTest = all.Count > 0 ? all[^1] : null };
    }

    /// <summary>The interval between interstitials of an install with <paramref name="variant"/> of the interval test.</summary>
    public int IntervalSeconds(string? variant) =>
        IntervalTest is { } test && variant is not null && test.Variants.IndexOf(variant) is > 0 ? OtherVariantIntervalSeconds : FirstVariantIntervalSeconds;

    private static JsonElement Read(string path)
    {
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            return document.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new FormatException(path + ": " + e.Message, e);
        }
    }

    /// <summary>One test: its key (the assignment event's name), its variants and their weights.</summary>
    public sealed record Test(string Key, List<string> Variants, List<double> Weights);
}
