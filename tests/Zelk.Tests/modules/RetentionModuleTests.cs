/*
 * Drives the retention module with a hand-set clock and checks its two counters: dates played and
 * days since the first play. A test sets ClockStub.Now, calls UpdateTimeNow, then reads the
 * getters or the values stored in Prefs. Times are stored as decimal tick strings, so Local and
 * Ticks build both the inputs and the expected values. Prefs is static state, which is why a
 * ProcessScope surrounds each test; its log sink also catches the error lines.
 */
using System.Globalization;
using Vexel;
using Zelk.Testing;

namespace Zelk.Tests.modules;

[Collection(nameof(FrameworkStatics))]
public sealed class RetentionModuleTests : IDisposable
{
    private readonly ProcessScope _scope = new();
    private readonly ClockStub _clock = new();
    private readonly RetentionModule _retention;

    public RetentionModuleTests() => _retention = new RetentionModule(new PlayerPrefsModule(new JsonSerializerModule()), _clock);

    public void Dispose() => _scope.Dispose();

    /// <summary>Updates at the given local times, in order, and the counters after the last.</summary>
    [Theory]
    [InlineData(new[] { "2020-03-01 10:00" }, 1, 1)]
    [InlineData(new[] { "2020-03-01 23:00", "2020-03-02 08:00" }, 2, 1)]
    [InlineData(new[] { "2020-03-01 10:00", "2020-03-03 09:59" }, 2, 2)]
    [InlineData(new[] { "2020-03-01 10:00", "2020-03-03 09:59", "2020-03-03 10:00" }, 2, 3)]
    [InlineData(new[] { "2020-03-01 23:58", "2020-03-01 23:59", "2020-03-02 00:00", "2020-03-02 00:01", "2020-03-02 00:02" }, 2, 1)]
    [InlineData(new[] { "2020-03-01 10:00", "2020-03-02 10:00", "2020-03-09 10:00" }, 3, 9)]
    [InlineData(new[] { "2020-03-05 10:00", "2020-03-06 10:00", "2020-03-04 10:00" }, 3, 2)]
    [InlineData(new[] { "2020-03-05 10:00", "2020-03-04 22:00" }, 2, 1)]
    public void The_counters_follow_date_changes_and_whole_days_since_the_first_play(string[] times, int countDate, int countDay)
    {
        // Both counters start at 1 before any update, so the first update must not add to them.
        Assert.Equal((1, 1), (_retention.GetCountDate(), _retention.GetCountDay()));
        foreach (var time in times)
        {
            // From 03-01 10:00 to 03-03 09:59 the date changed between two updates, which adds one
            // however many dates were skipped, and one whole day passed: (2, 2). At 10:00 the
            // second day is full: (2, 3). A step back to an earlier date still counts as a date
            // change, but the day count does not drop.
            _clock.Now = Local(time);
            _retention.UpdateTimeNow();
        }

        Assert.Equal((countDate, countDay), (_retention.GetCountDate(), _retention.GetCountDay()));
        Assert.Equal(Ticks(times[0]), Prefs.GetString(RetentionModule.FIRST_TIME_KEY, string.Empty));
        // The last time follows the clock even when it goes backwards; the first time stays at the
        // first update.
        Assert.Equal(Ticks(times[^1]), Prefs.GetString(RetentionModule.LAST_TIME_KEY, string.Empty));
        Assert.Equal(countDate, Prefs.GetInt(RetentionModule.COUNT_DATE_KEY, 0));
        Assert.Equal(countDay, Prefs.GetInt(RetentionModule.COUNT_DAY_KEY, 0));
    }

    [Fact]
    public void A_later_run_reads_the_counters_an_earlier_one_stored()
    {
        _clock.Now = Local("2020-03-01 10:00");
        _retention.UpdateTimeNow();
        _clock.Now = Local("2020-03-02 10:00");
        _retention.UpdateTimeNow();

        // A second module over its own prefs module shares nothing with the first but Prefs and
        // the clock. Three whole days and an hour after the first play give day 4, and the third
        // date gives 3.
        var later = new RetentionModule(new PlayerPrefsModule(new JsonSerializerModule()), _clock);
        _clock.Now = Local("2020-03-04 11:00");
        later.UpdateTimeNow();

        Assert.Equal((3, 4), (later.GetCountDate(), later.GetCountDay()));
    }

    [Theory]
    [InlineData("not a number", "2020-03-01 10:00", 1)]
    [InlineData("", "2020-03-01 10:00", 1)]
    [InlineData("99999999999999999999", "2020-03-01 10:00", 1)]
    [InlineData("-5", "2020-03-01 10:00", 1)]
    public void A_stored_first_time_that_is_no_tick_count_is_stamped_afresh_with_an_error_line(string stored, string now, int countDay)
    {
        // Twenty nines overflow a long, and -5 parses but is no valid tick count.
        Prefs.SetString(RetentionModule.FIRST_TIME_KEY, stored);
        // The last time is valid and on another date, yet the date count must stay at 5: stamping
        // a new first time adds no date, and the day count starts again at 1.
        Prefs.SetString(RetentionModule.LAST_TIME_KEY, Ticks("2020-02-01 10:00"));
        Prefs.SetInt(RetentionModule.COUNT_DATE_KEY, 5);
        _clock.Now = Local(now);

        _retention.UpdateTimeNow();

        Assert.Equal(Ticks(now), Prefs.GetString(RetentionModule.FIRST_TIME_KEY, string.Empty));
        Assert.Equal(countDay, _retention.GetCountDay());
        Assert.Equal(5, _retention.GetCountDate());
        Assert.Contains(_scope.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(RetentionModule.FIRST_TIME_KEY, StringComparison.Ordinal));
    }

    [Fact]
    public void A_stored_last_time_that_is_no_tick_count_counts_as_now()
    {
        Prefs.SetString(RetentionModule.FIRST_TIME_KEY, Ticks("2020-03-01 10:00"));
        Prefs.SetString(RetentionModule.LAST_TIME_KEY, "garbage");
        Prefs.SetInt(RetentionModule.COUNT_DATE_KEY, 4);
        _clock.Now = Local("2020-03-03 10:00");

        _retention.UpdateTimeNow();

        // An unreadable last time is taken as now, so no date change is seen and 4 stays; the
        // first time is intact, and two whole days give 3.
        Assert.Equal((4, 3), (_retention.GetCountDate(), _retention.GetCountDay()));
        Assert.Equal(Ticks("2020-03-03 10:00"), Prefs.GetString(RetentionModule.LAST_TIME_KEY, string.Empty));
        Assert.Contains(_scope.LogSink.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(RetentionModule.LAST_TIME_KEY, StringComparison.Ordinal));
    }

    /// <summary>
    /// The result has no time zone attached, so tick values are the same on machines in different
    /// zones.
    /// </summary>
    private static DateTime Local(string text) => DateTime.ParseExact(text, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);

    private static string Ticks(string text) => Local(text).Ticks.ToString(CultureInfo.InvariantCulture);

    /// <summary>A server-time module whose local now is set by the test.</summary>
    private sealed class ClockStub : ITimeServer
    {
        public DateTime Now { get; set; }

        /// <summary>
        /// The request and setup members throw, so a test fails if the retention module does more
        /// than read the clock.
        /// </summary>
        public void SetCheckType(TimeCheckType checkType) => throw new NotSupportedException();

        public void RequestTimeAuto(float delayTime, Action<bool>? callback) => throw new NotSupportedException();

        public void RequestTimeNow(Action<bool>? callback) => throw new NotSupportedException();

        public bool IsHaveTimeNow() => true;

        public DateTime GetTimeNowToLocal() => Now;

        public DateTime GetTimeNow() => Now.ToUniversalTime();

        public void SetServerURL(string url) => throw new NotSupportedException();
    }
}
