using Zelk.Tests.data;

namespace Zelk.Tests.modules;

[Collection(nameof(FrameworkStatics))]
public sealed class DailyMissionModuleTests : IDisposable
{
    private const string SaveKey = "Mission";
    private const string LastDayKey = "MissionLastDay";
    private const string Kill = "kill";
    private const string Win = "win";

    private readonly ProcessScope _prefs = new();
    private readonly LocalClock _clock = new();
    private readonly IDataService _data = new PlayerPrefsModule(new JsonSerializerModule());

    public void Dispose() => _prefs.Dispose();

    /// <summary>A local clock that stands where the test puts it (local time is UTC here).</summary>
    private sealed class LocalClock : TimeProvider
    {
        public DateTime Now { get; set; } = new(2025, 3, 10, 12, 0, 0);

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;

        public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(Now, DateTimeKind.Utc));
    }

    private static DailyMissionConfig[] Configs() =>
    [
        new() { KeyName = Kill, ConditionValue = 10, RewardEarn = 100, SkipCost = 5, IsCanSkip = true },
        new() { KeyName = Win, ConditionValue = 3, RewardEarn = 50, SkipCost = 7 },
    ];

    private DailyMissionModule Module(int hourChangeDay = 4)
    {
        var module = new DailyMissionModule(SaveKey, LastDayKey, hourChangeDay, _data, _clock);
        module.SetConfig(Configs());
        return module;
    }

    private void StoreLastReset(DateTime when)
    {
        _data.SetObject(LastDayKey, when);
    }

    [Fact]
    public void Progress_counts_towards_the_target_and_the_reward_is_claimed_once()
    {
        var module = Module();

        module.AddValue(Kill, 4);
        module.AddValue(Kill, 4);
        module.SetValueIfHigher(Kill, 5);
        Assert.Equal(8, module.GetValue(Kill));
        Assert.False(module.IsProgressDone(Kill));
        Assert.False(module.IsRewardUnClaim(Kill));

        module.SetValueIfHigher(Kill, 12);
        Assert.True(module.IsProgressDone(Kill));
        Assert.True(module.IsRewardUnClaim(Kill));

        module.ClaimReward(Kill);
        Assert.True(module.IsClaimedReward(Kill));
        Assert.False(module.IsRewardUnClaim(Kill));

        module.SetValue(Win, 2);
        Assert.Equal(2, module.GetValue(Win));
        Assert.Equal(3, module.GetConditionValue(Win));
        Assert.Equal(100, module.GetReward(Kill));
        Assert.Equal(7, module.GetSkipCost(Win));
        Assert.True(module.IsCanSkip(Kill));
        Assert.False(module.IsCanSkip(Win));
    }

    [Fact]
    public void Claiming_before_the_target_marks_the_reward_claimed()
    {
        var module = Module();

        module.ClaimReward(Win);

        Assert.True(module.IsClaimedReward(Win));
        Assert.False(module.IsRewardUnClaim(Win));
    }

    public static TheoryData<DateTime, DateTime, bool> DayChecks => new()
    {
        // Last reset, now (change hour 4): whether progress starts over.
        { new(2025, 3, 9, 10, 0, 0), new(2025, 3, 10, 3, 30, 0), false },
        { new(2025, 3, 9, 10, 0, 0), new(2025, 3, 10, 4, 0, 0), true },
        { new(2025, 3, 9, 10, 0, 0), new(2025, 3, 10, 23, 59, 0), true },
        { new(2025, 3, 10, 4, 0, 0), new(2025, 3, 10, 23, 59, 0), false },
        // Days apart, the first check of the day before the change hour: that hour closed the day after the reset.
        { new(2025, 3, 9, 10, 0, 0), new(2025, 3, 12, 3, 0, 0), true },
        { new(2025, 3, 9, 10, 0, 0), new(2025, 3, 11, 3, 59, 0), true },
        // A reset before the change hour belongs to the previous mission day.
        { new(2025, 3, 10, 2, 0, 0), new(2025, 3, 10, 3, 59, 0), false },
        { new(2025, 3, 10, 2, 0, 0), new(2025, 3, 10, 4, 0, 0), true },
        // A year or two apart on the same day number (70 and 121).
        { new(2024, 3, 10, 12, 0, 0), new(2025, 3, 11, 12, 0, 0), true },
        { new(2023, 5, 1, 12, 0, 0), new(2025, 5, 1, 12, 0, 0), true },
        { new(2025, 1, 1, 12, 0, 0), new(2024, 12, 31, 12, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(DayChecks))]
    public void A_new_mission_day_starts_on_a_later_calendar_date_from_the_change_hour(DateTime lastReset, DateTime now, bool resets)
    {
        StoreLastReset(lastReset);
        _clock.Now = lastReset;
        var module = Module();
        module.SetValue(Kill, 7);
        module.ClaimReward(Kill);
        module.SaveData();

        _clock.Now = now;
        var value = module.GetValue(Kill);

        Assert.Equal(resets ? 0 : 7, value);
        Assert.Equal(!resets, module.IsClaimedReward(Kill));
        Assert.Equal(resets ? now : lastReset, _data.GetObject(LastDayKey, DateTime.MinValue));

        // The fresh table is written under the save key at once, the old one stays until then.
        var stored = _data.GetObject<Dictionary<string, MissionData>?>(SaveKey, null);
        Assert.Equal(resets ? 0 : 7, stored![Kill].Value);
    }

    [Fact]
    public void The_first_day_check_stores_now_as_the_last_reset_and_later_checks_use_the_cache()
    {
        var module = Module();
        module.AddValue(Kill, 1);
        Assert.Equal(_clock.Now, _data.GetObject(LastDayKey, DateTime.MinValue));

        // Someone else writing the key does not move the cached day.
        StoreLastReset(new DateTime(2020, 1, 1));
        Assert.Equal(1, module.GetValue(Kill));
    }

    public static TheoryData<DateTime, bool> NextLaunches => new()
    {
        // The first launch plays on 2025-03-10 at 12:00 (change hour 4); the next one, whether it starts over.
        { new(2025, 3, 10, 23, 0, 0), false },
        { new(2025, 3, 11, 3, 59, 0), false },
        { new(2025, 3, 11, 4, 0, 0), true },
        { new(2025, 3, 11, 12, 0, 0), true },
        { new(2025, 3, 14, 2, 0, 0), true },
        { new(2026, 3, 10, 12, 0, 0), true },
    };

    [Theory]
    [MemberData(nameof(NextLaunches))]
    public void A_later_launch_on_a_new_mission_day_starts_over(DateTime next, bool resets)
    {
        var first = Module();
        first.AddValue(Kill, 7);
        first.ClaimReward(Kill);
        first.SaveData();

        _clock.Now = next;
        var again = Module();

        Assert.Equal(resets ? 0 : 7, again.GetValue(Kill));
        Assert.Equal(!resets, again.IsClaimedReward(Kill));

        // And the launch after that, a mission day later still, starts over again.
        again.SetValue(Kill, 3);
        again.SaveData();
        _clock.Now = next.AddDays(1);
        Assert.Equal(0, Module().GetValue(Kill));
    }

    [Fact]
    public void Reward_and_skip_queries_do_not_start_a_new_day_and_the_next_progress_call_does()
    {
        StoreLastReset(new DateTime(2025, 3, 10, 12, 0, 0));
        var module = Module();
        module.SetValue(Win, 3);
        _clock.Now = new DateTime(2025, 3, 11, 5, 0, 0);

        Assert.Equal(50, module.GetReward(Win));
        Assert.Equal(7, module.GetSkipCost(Win));
        Assert.False(module.IsCanSkip(Win));
        module.GetSecondsRemainTime();
        Assert.NotEqual(_clock.Now, _data.GetObject(LastDayKey, DateTime.MinValue));

        Assert.Equal(0, module.GetValue(Win));
    }

    [Fact]
    public void A_stored_table_is_used_as_saved_and_missions_added_since_start_fresh()
    {
        var first = Module();
        first.SetValue(Kill, 6);
        first.ClaimReward(Kill);
        first.SaveData();
        Assert.True(_prefs.Store.HasKey(SaveKey));

        var stored = new Dictionary<string, MissionData> { [Kill] = new(Kill) { Value = 6, IsClaimed = true, IsDone = true } };
        _data.SetObject(SaveKey, stored);
        var again = Module();

        Assert.Equal(6, again.GetValue(Kill));
        Assert.True(again.IsClaimedReward(Kill));
        Assert.Equal(0, again.GetValue(Win));
        Assert.True(_data.GetObject<Dictionary<string, MissionData>?>(SaveKey, null)![Kill].IsDone);
    }

    [Fact]
    public void Without_a_stored_table_a_fresh_one_is_written()
    {
        Module();

        var table = _data.GetObject<Dictionary<string, MissionData>?>(SaveKey, null);
        Assert.Equal([Kill, Win], table!.Keys);
        Assert.All(table.Values, m => Assert.Equal((0, false, false), (m.Value, m.IsClaimed, m.IsDone)));
    }

    [Fact]
    public void A_key_that_is_not_configured_is_named_in_the_error()
    {
        var module = Module();

        var error = Assert.Throws<KeyNotFoundException>(() => module.AddValue("jump", 1));

        Assert.Contains("jump", error.Message, StringComparison.Ordinal);
    }

    public static TheoryData<int, string, uint> Countdowns => new()
    {
        // Change hour, local time of day: whole seconds to the next change hour.
        { 4, "03:59:30", 30 },
        { 4, "03:59:29.6", 30 },
        { 4, "04:00:00", 86400 },
        { 4, "00:00:00", 4 * 3600 },
        { 4, "23:00:00", 5 * 3600 },
        { 0, "23:59:59", 1 },
        { 0, "00:00:00", 86400 },
        { 18, "12:00:00", 6 * 3600 },
    };

    [Theory]
    [MemberData(nameof(Countdowns))]
    public void The_countdown_runs_to_the_next_change_hour_in_whole_seconds(int hourChangeDay, string timeOfDay, uint seconds)
    {
        _clock.Now = new DateTime(2025, 3, 10).Add(TimeSpan.Parse(timeOfDay, System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(seconds, Module(hourChangeDay).GetSecondsRemainTime());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(24)]
    public void A_change_hour_outside_the_day_is_refused(int hourChangeDay)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new DailyMissionModule(SaveKey, LastDayKey, hourChangeDay, _data, _clock));
    }
}
