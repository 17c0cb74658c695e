using System.Text.Json;
using Sdks.Attribution;

namespace Sdks.Tests.Attribution;

[Collection(nameof(SdkStatics))]
public sealed class AttributionTrackerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public AttributionTrackerTests() => AttributionTracker.Reset();

    public void Dispose()
    {
        AttributionTracker.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void Start_records_the_configuration_once()
    {
        AttributionTracker.SetDataFolder(_folder.Path);
        AttributionTracker.SetAppGuid("guid-1");
        AttributionTracker.SetLogLevel(AttributionLogLevel.Info);
        AttributionTracker.SetRetrieveAttribution(true);

        AttributionTracker.Start();

        Assert.True(AttributionTracker.IsStarted);
        var startedAt = AttributionTracker.StartedAt;
        using (var record = JsonDocument.Parse(File.ReadAllText(Path.Combine(_folder.Path, AttributionTracker.RecordFileName))))
        {
            var root = record.RootElement;
            Assert.Equal("guid-1", root.GetProperty("appGuid").GetString());
            Assert.Equal("Info", root.GetProperty("logLevel").GetString());
            Assert.True(root.GetProperty("retrieveAttribution").GetBoolean());
            Assert.Equal(startedAt, root.GetProperty("startedAt").GetDateTimeOffset());
        }

        AttributionTracker.SetAppGuid("guid-2");
        AttributionTracker.Start();

        Assert.Equal(startedAt, AttributionTracker.StartedAt);
        Assert.Contains("guid-1", File.ReadAllText(AttributionTracker.RecordFilePath!), StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_data_folder_the_start_is_kept_in_memory_only()
    {
        AttributionTracker.SetAppGuid(null);

        AttributionTracker.Start();

        Assert.True(AttributionTracker.IsStarted);
        Assert.Equal(string.Empty, AttributionTracker.AppGuid);
        Assert.Null(AttributionTracker.RecordFilePath);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_unwritable_data_folder_does_not_stop_the_start(bool folderIsAFile)
    {
        var blocker = Path.Combine(_folder.Path, "a-file");
        File.WriteAllText(blocker, "not a folder");
        AttributionTracker.SetDataFolder(folderIsAFile ? blocker : "bad\0folder");

        AttributionTracker.Start();

        Assert.True(AttributionTracker.IsStarted);
    }
}
