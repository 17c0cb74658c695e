/*
 * Checks a per-event counter kept in player prefs, following one instance through counting, a
 * second instance over the same store, and a reset. A ProcessScope holds the prefs the module
 * writes to.
 */
using Zelk.Tests.data;

namespace Zelk.Tests.services;

[Collection(nameof(FrameworkStatics))]
public sealed class EventCountModuleTests : IDisposable
{
    private readonly ProcessScope _prefs = new();
    private readonly PlayerPrefsModule _data = new(new JsonSerializerModule());

    public void Dispose() => _prefs.Dispose();

    [Fact]
    public void Counts_start_at_zero_rise_by_one_per_event_name_and_live_in_the_plain_store()
    {
        var counts = new EventCountModule(_data);
        Assert.Equal("EventCount.play_level", counts.GetSaveKey("play_level"));
        Assert.Equal(0, counts.GetCount("play_level"));

        Assert.Equal(1, counts.IncreaseCount("play_level"));
        Assert.Equal(2, counts.IncreaseCount("play_level"));
        Assert.Equal(1, counts.IncreaseCount("game_over"));

        Assert.Equal(2, _prefs.Store.GetInt("EventCount.play_level"));
        // A new instance carries on from the stored 2 and answers 3, so the count lives in the
        // store and not in the module.
        Assert.Equal(3, new EventCountModule(_data).IncreaseCount("play_level"));

        counts.ResetCount("play_level");
        Assert.Equal(0, counts.GetCount("play_level"));
        // Reset writes a zero and leaves the key in place.
        Assert.True(_prefs.Store.HasKey("EventCount.play_level"));
        Assert.Equal(1, counts.GetCount("game_over"));
    }
}
