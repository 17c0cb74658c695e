/*
 * Checks that constructing KochavaAnalyticModule picks an app guid by platform, logs it and starts
 * the attribution tracker. The tracker, the log and App.Platform are process-wide, so the
 * constructor resets the first two before a test, and Dispose resets them again and puts the
 * platform back.
 */
using Sdks.Attribution;
using Vexel;

namespace Zelk.Tests.services;

[Collection(nameof(FrameworkStatics))]
public sealed class KochavaAnalyticModuleTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body and before a test changes the platform, so Dispose can
    /// restore the value the process had.
    /// </summary>
    private readonly string _platform = App.Platform;
    private readonly MemoryLogSink _log = new();

    public KochavaAnalyticModuleTests()
    {
        AttributionTracker.Reset();
        Log.Reset();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        App.Platform = _platform;
        AttributionTracker.Reset();
        Log.Reset();
    }

    /// <summary>
    /// Android takes the first guid; the iPhone and Linux rows both take the second, so the second
    /// also serves a platform that is neither phone.
    /// </summary>
    [Theory]
    [InlineData("Android", "and-guid", "ios-guid", "and-guid")]
    [InlineData("IPhonePlayer", "and-guid", "ios-guid", "ios-guid")]
    [InlineData("Linux", "and-guid", "ios-guid", "ios-guid")]
    public void The_platform_picks_the_guid_and_the_tracker_starts_with_info_logging_and_attribution(string platform, string androidID, string iosID, string expected)
    {
        App.Platform = platform;

        _ = new KochavaAnalyticModule(androidID, iosID);

        var line = Assert.Single(_log.Entries);
        // The guid line is logged at Error level although the start succeeded.
        Assert.Equal((LogLevel.Error, "Kochava AppID: " + expected), (line.Level, line.Message));
        Assert.Equal(expected, AttributionTracker.AppGuid);
        Assert.Equal(AttributionLogLevel.Info, AttributionTracker.LogLevel);
        Assert.True(AttributionTracker.RetrieveAttribution);
        Assert.True(AttributionTracker.IsStarted);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void A_blank_guid_is_logged_as_null(string? guid)
    {
        App.Platform = "Android";

        var module = new KochavaAnalyticModule(guid!, "ios-guid");
        module.PushEvent("x", 1f, null);
        module.PushEventFullAd();
        module.PushEventRewardAd();

        // The three pushes add no log line, and the tracker starts even without a usable guid.
        Assert.Equal(["Kochava AppID: null"], _log.Messages);
        Assert.True(AttributionTracker.IsStarted);
    }

    [Fact]
    public void The_start_is_recorded_in_the_data_folder()
    {
        using var folder = new TempFolder();
        // Set before the module is built, because the record is written as the tracker starts.
        AttributionTracker.SetDataFolder(folder.Path);
        App.Platform = "Android";

        _ = new KochavaAnalyticModule("and-guid", "ios-guid");

        var record = File.ReadAllText(Path.Combine(folder.Path, AttributionTracker.RecordFileName));
        Assert.Contains("\"appGuid\":\"and-guid\"", record, StringComparison.Ordinal);
        Assert.Contains("\"logLevel\":\"Info\"", record, StringComparison.Ordinal);
        Assert.Contains("\"retrieveAttribution\":true", record, StringComparison.Ordinal);
    }
}
