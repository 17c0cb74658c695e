/*
 * Exercises AnalyticABTestModule: checking a test config, drawing a variant by weight, storing it,
 * and answering later reads. Each test builds a module over the preference store of its
 * ProcessScope, calls SetUpTest, and then looks at the store, the log lines and the variant names
 * collected in _assigned. A second module over the same store stands for a restart of the game.
 * App.IsEditor is process-wide, so it is set for each test and put back in Dispose.
 */
using Vexel;
using Zelk.Tests.data;

namespace Zelk.Tests.modules;

[Collection(nameof(FrameworkStatics))]
public sealed class AnalyticABTestModuleTests : IDisposable
{
    private const string KEY = "ab_inter";
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the value from before the
    /// constructor sets it to true.
    /// </summary>
    private readonly bool _wasEditor = App.IsEditor;
    private readonly ProcessScope _prefs = new();
    private readonly List<string> _assigned = [];

    public AnalyticABTestModuleTests()
    {
        // An invalid test aborts a device run, which would end the test host: these tests run as the editor.
        App.IsEditor = true;
        // A fixed seed gives the same draws on each run, so the check of the shares cannot pass
        // once and fail the next time.
        RandomGenerator.InitState(1234);
    }

    public void Dispose()
    {
        App.IsEditor = _wasEditor;
        _prefs.Dispose();
    }

    private static AnalyticABTestModule NewModule() => new(new PlayerPrefsModule(new JsonSerializerModule()));

    /// <summary>
    /// Without explicit events there is one name per weight, so [0, 0, 5] gives ab_inter_v1 to
    /// ab_inter_v3. Passing events is the way to get arrays of different lengths.
    /// </summary>
    private static ABTestConfig Test(int[] ratio, string key = KEY, string[]? events = null) => new()
    {
        KeyName = key,
        IsActive = true,
        ListEventsAB = events ?? ratio.Select((_, i) => key + "_v" + (i + 1)).ToArray(),
        ListRandomRatio = ratio,
    };

    /// <summary>
    /// The query is evaluated when the assertion enumerates it, so it sees the log as it stands
    /// then.
    /// </summary>
    private IEnumerable<string> Lines(LogLevel level) => _prefs.LogSink.Entries.Where(e => e.Level == level).Select(e => e.Message);

    /// <summary>
    /// Weights 1, 1, 2 have running totals 1, 2, 4. A draw of 1 is reached by the first total and
    /// gives index 0, 1.001 needs the second and gives 1, and 2.5 needs the third and gives 2.
    /// Weights below one are passed over even when the draw is 0, so [0, 0, 5] gives 2. The answer
    /// is -1 when no weight qualifies or the draw lies beyond the total, as with 9 against [2].
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 2 }, 0f, 0)]
    [InlineData(new[] { 1, 1, 2 }, 1f, 0)]
    [InlineData(new[] { 1, 1, 2 }, 1.001f, 1)]
    [InlineData(new[] { 1, 1, 2 }, 2f, 1)]
    [InlineData(new[] { 1, 1, 2 }, 2.5f, 2)]
    [InlineData(new[] { 1, 1, 2 }, 4f, 2)]
    [InlineData(new[] { 0, 0, 5 }, 0f, 2)]
    [InlineData(new[] { 0, 0, 5 }, 5f, 2)]
    [InlineData(new[] { 3, 0, 1 }, 3f, 0)]
    [InlineData(new[] { 3, 0, 1 }, 3.5f, 2)]
    [InlineData(new[] { -1, 3 }, 2f, 1)]
    [InlineData(new[] { 0, -2 }, -1f, -1)]
    [InlineData(new[] { 2 }, 9f, -1)]
    public void A_draw_picks_the_first_weight_of_one_or_more_whose_running_total_reaches_it(int[] ratio, float draw, int expected)
    {
        Assert.Equal(expected, AnalyticABTestModule.IndexAtDraw(ratio, draw));
    }

    [Theory]
    [InlineData(new[] { 1, 1, 2 }, new[] { 0.25, 0.25, 0.5 })]
    [InlineData(new[] { 0, 0, 5 }, new[] { 0.0, 0.0, 1.0 })]
    [InlineData(new[] { 3, 1 }, new[] { 0.75, 0.25 })]
    [InlineData(new[] { 5, 0, 5 }, new[] { 0.5, 0.0, 0.5 })]
    [InlineData(new[] { 7 }, new[] { 1.0 })]
    public void Fresh_assignments_follow_the_weights_and_never_pick_a_zero_weight(int[] ratio, double[] shares)
    {
        // With 4000 players the standard deviation of a 0.5 share is about 0.008, so the margin of
        // 0.03 used below is nearly four times that.
        const int players = 4000;
        var module = NewModule();
        var counts = new int[ratio.Length];

        for (var p = 0; p < players; p++)
        {
            // A key of its own makes each player a fresh assignment; a repeated key would only
            // return the variant already stored.
            var key = KEY + p;
            module.SetUpTest(Test(ratio, key), 1, true, null);
            // If nothing was assigned, the default of -1 would index outside the array and fail
            // the test here.
            counts[module.GetValue(key, -1)]++;
        }

        for (var i = 0; i < ratio.Length; i++)
        {
            // A zero weight gets no margin: a single pick fails the test.
            if (shares[i] == 0)
            {
                Assert.Equal(0, counts[i]);
            }
            else
            {
                Assert.InRange(counts[i] / (double)players, shares[i] - 0.03, shares[i] + 0.03);
            }
        }
    }

    [Fact]
    public void A_fresh_assignment_is_stored_with_its_version_reported_and_logged()
    {
        var module = NewModule();

        module.SetUpTest(Test([0, 0, 5]), 42, true, v =>
        {
            _assigned.Add(v);
            // Runs inside the callback, which pins the order: the variant is reported before its
            // info lines are logged.
            Assert.DoesNotContain("AB Test: " + KEY, _prefs.LogSink.Messages);
        });

        Assert.Equal(["ab_inter_v3"], _assigned);
        // Only the third weight is above zero, so the draw must land on index 2. The version
        // passed to SetUpTest is stored beside it, under the key with "Ver" in front.
        Assert.Equal(2, _prefs.Store.GetInt(KEY, -1));
        Assert.Equal(42, _prefs.Store.GetInt("Ver" + KEY, -1));
        Assert.Equal(["AB Test: ab_inter", "AB Value: 2"], Lines(LogLevel.Info));
        // Zero weights draw a warning each but do not make the test invalid, as long as the sum is
        // above zero.
        Assert.Equal(["AB ratio = 0: ab_inter,ab_inter_v1 (warning)", "AB ratio = 0: ab_inter,ab_inter_v2 (warning)"], Lines(LogLevel.Warning));
        Assert.Empty(Lines(LogLevel.Error));
        Assert.True(module.IsActive(KEY));
        Assert.True(module.HasValue(KEY));
        Assert.Equal(2, module.GetValue(KEY, -1));
    }

    [Fact]
    public void An_assignment_survives_a_restart_even_when_the_weights_changed()
    {
        // The weights [1, 0] can only give index 0, and the later [0, 1] could only give index 1,
        // so a second draw could not go unnoticed.
        NewModule().SetUpTest(Test([1, 0]), 1, true, _assigned.Add);
        Assert.Equal(["ab_inter_v1"], _assigned);
        // Clearing the first run's lines lets the empty info log at the end show that the restart
        // assigned nothing.
        _prefs.LogSink.Clear();

        var restarted = NewModule();
        restarted.SetUpTest(Test([0, 1]), 2, true, _assigned.Add);

        Assert.Equal(["ab_inter_v1"], _assigned);
        Assert.Equal(0, restarted.GetValue(KEY, -1));
        // The version stays that of the run that made the assignment, although the restart passed
        // 2.
        Assert.Equal(1, _prefs.Store.GetInt("Ver" + KEY, -1));
        Assert.Empty(Lines(LogLevel.Info));
    }

    /// <summary>
    /// With two variants a default of 3 reads as 3 % 2 = 1, while -1 is returned unchanged. The
    /// caller's 99 is not used, because the test is registered and its own DefaultValue comes
    /// first.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(1, 1)]
    [InlineData(-1, -1)]
    public void A_new_install_only_test_on_a_later_run_is_registered_but_stores_nothing(int defaultValue, int expected)
    {
        var config = Test([1, 1]);
        config.IsOnlyNewInstall = true;
        config.DefaultValue = defaultValue;
        var module = NewModule();

        // The false argument marks a run that is not the first after installing, which shuts this
        // player out of a new-install-only test.
        module.SetUpTest(config, 1, false, _assigned.Add);

        Assert.Same(config, module.GetConfig(KEY));
        Assert.False(module.HasValue(KEY));
        Assert.Empty(_assigned);
        Assert.Equal(expected, module.GetValue(KEY, 99));
    }

    [Fact]
    public void An_inactive_test_is_registered_and_assigns_nobody()
    {
        var config = Test([1, 1]);
        config.IsActive = false;
        var module = NewModule();

        module.SetUpTest(config, 1, true, _assigned.Add);

        Assert.Same(config, module.GetConfig(KEY));
        Assert.False(module.IsActive(KEY));
        Assert.False(module.HasValue(KEY));
        Assert.Empty(_assigned);
    }

    [Fact]
    public void A_forced_value_is_assigned_and_answered_whatever_is_stored()
    {
        // These weights could only draw index 0, so an assigned v3 must come from ForceValue.
        var config = Test([1, 0, 0]);
        config.IsForceValue = true;
        config.ForceValue = 2;
        var module = NewModule();

        module.SetUpTest(config, 1, true, _assigned.Add);
        Assert.Equal(["ab_inter_v3"], _assigned);
        Assert.Equal(2, _prefs.Store.GetInt(KEY, -1));

        // Overwriting the stored index shows that reads take the forced value from the config and
        // not from the store.
        _prefs.Store.SetInt(KEY, 0);
        Assert.Equal(2, module.GetValue(KEY, -1));
    }

    /// <summary>
    /// With two variants a stored 5 reads as 5 % 2 = 1. This keeps an index in range after variants
    /// were removed, but a negative value is handed on as it is.
    /// </summary>
    [Theory]
    [InlineData(5, 1)]
    [InlineData(1, 1)]
    [InlineData(-3, -3)]
    public void A_stored_value_is_read_modulo_the_variants_and_a_negative_one_as_it_is(int stored, int expected)
    {
        _prefs.Store.SetInt(KEY, stored);
        var module = NewModule();
        module.SetUpTest(Test([1, 1]), 1, true, _assigned.Add);

        Assert.Empty(_assigned);
        Assert.Equal(expected, module.GetValue(KEY, 99));
    }

    [Fact]
    public void Unregistered_keys_answer_the_caller_default()
    {
        // Stored but not registered: HasValue looks only at the store and says true, while
        // GetValue needs a registered config and falls back to the caller's default.
        _prefs.Store.SetInt("other", 1);
        var module = NewModule();

        Assert.Equal(7, module.GetValue("other", 7));
        Assert.False(module.IsActive("other"));
        Assert.Null(module.GetConfig("other"));
        Assert.True(module.HasValue("other"));
        Assert.False(module.HasValue("missing"));
        Assert.Equal(7, module.GetValue(null!, 7));
        Assert.False(module.HasValue(null!));
    }

    /// <summary>
    /// Pairs each config with its error lines in the order they are logged. Checking does not stop
    /// at the first fault: the last row collects six lines, one for each of its two blank event
    /// names. With an empty key the later messages end in a bare colon. A null config is the
    /// exception and gives one line only. The sum counts negative weights, so [2, -2] is 0.
    /// </summary>
    public static TheoryData<ABTestConfig?, string[]> InvalidTests => new()
    {
        { null, ["AB Config is empty"] },
        { Test([1, 1], key: ""), ["AB Key name is empty"] },
        { Test([1, 1], key: "  "), ["AB Key name is empty"] },
        { Test([1, 1], key: null!), ["AB Key name is empty"] },
        { Test([1, 1], events: ["a", " "]), ["AB event name is empty:ab_inter"] },
        { Test([1, 1], events: ["a", null!]), ["AB event name is empty:ab_inter"] },
        { Test([1, 1, 1], events: ["a", "b", "a"]), ["AB Duplicate event name:ab_inter"] },
        { Test([1], events: ["a", "b"]), ["AB Event array and ratio array are not same size:ab_inter"] },
        { Test([1, 0], events: ["a"]), ["AB Event array and ratio array are not same size:ab_inter"] },
        { Test([0, 0]), ["AB Sum ratio = 0:ab_inter"] },
        { Test([2, -2]), ["AB Sum ratio = 0:ab_inter"] },
        { new ABTestConfig { KeyName = KEY, ListEventsAB = null!, ListRandomRatio = null! }, ["AB Sum ratio = 0:ab_inter"] },
        { new ABTestConfig { KeyName = KEY }, ["AB Sum ratio = 0:ab_inter"] },
        { ForcedTo(2), ["AB Force value out of range:ab_inter"] },
        { ForcedTo(-1), ["AB Force value out of range:ab_inter"] },
        {
            Test([0], key: "", events: ["", ""]),
            [
                "AB Key name is empty", "AB event name is empty:", "AB event name is empty:", "AB Duplicate event name:",
                "AB Event array and ratio array are not same size:", "AB Sum ratio = 0:",
            ]
        },
    };

    /// <summary>
    /// Two variants allow the forced values 0 and 1, so 2 and -1 sit just outside on either side.
    /// </summary>
    private static ABTestConfig ForcedTo(int value)
    {
        var config = Test([1, 1]);
        config.IsForceValue = true;
        config.ForceValue = value;
        return config;
    }

    [Theory]
    [MemberData(nameof(InvalidTests))]
    public void An_invalid_test_logs_every_fault_and_stays_unregistered_in_the_editor(ABTestConfig? config, string[] errors)
    {
        var module = NewModule();

        module.SetUpTest(config!, 1, true, _assigned.Add);

        Assert.Equal(errors, Lines(LogLevel.Error));
        Assert.Empty(_assigned);
        // A rejected test must leave no trace, neither a variant nor a version.
        Assert.Empty(_prefs.Store.Values);
        Assert.Null(module.GetConfig(KEY));
        // Covers the rows with an empty key, which would otherwise be registered under "".
        Assert.Null(module.GetConfig(""));
    }

    [Fact]
    public void A_zero_weight_past_the_variants_is_named_as_missing()
    {
        // The zero weight at index 1 has no event beside it, so the warning must cope with the
        // shorter array instead of indexing past its end.
        NewModule().SetUpTest(Test([1, 0], events: ["a"]), 1, true, null);

        Assert.Equal(["AB ratio = 0: ab_inter,<no event> (warning)"], Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_second_test_with_the_same_key_is_rejected_and_the_first_stays()
    {
        var module = NewModule();
        var first = Test([1, 1]);
        module.SetUpTest(first, 1, true, _assigned.Add);

        // Three variants instead of two make this a different config under the same key, so
        // replacing the first one would show.
        module.SetUpTest(Test([1, 1, 1]), 1, true, _assigned.Add);

        Assert.Equal(["AB Duplicate key name"], Lines(LogLevel.Error));
        Assert.Same(first, module.GetConfig(KEY));
        Assert.Single(_assigned);
    }

    [Fact]
    public void Default_ratios_and_names_follow_the_first_variant()
    {
        // The number of variants comes from the three event names, not from the single weight,
        // which is replaced by three weights of 1.
        var config = new ABTestConfig { KeyName = KEY, ListEventsAB = ["ab_inter_v1", "x", "y"], ListRandomRatio = [5] };

        config.SetDefaultRatioAndAB();

        Assert.Equal(["ab_inter_v1", "ab_inter_v2", "ab_inter_v3"], config.ListEventsAB);
        Assert.Equal([1, 1, 1], config.ListRandomRatio);

        // The first name is kept even when it does not match the key. The others are built from
        // KeyName and count up from the first name's version, so old_v7 is followed by ab_new_v8.
        var other = new ABTestConfig { KeyName = "ab_new", ListEventsAB = ["old_v7", "b"] };
        other.SetDefaultRatioAndAB();
        Assert.Equal(["old_v7", "ab_new_v8"], other.ListEventsAB);
    }

    /// <summary>
    /// Without a number after "_v" there is nothing to count up from, so the names stay as they are
    /// and an error is logged, yet the weights are still set to 1 each.
    /// </summary>
    [Theory]
    [InlineData("ab_inter")]
    [InlineData("ab_inter_vX")]
    [InlineData("")]
    public void Default_names_need_a_version_in_the_first_name(string first)
    {
        var config = new ABTestConfig { KeyName = KEY, ListEventsAB = [first, "b"] };

        config.SetDefaultRatioAndAB();

        Assert.Equal([first, "b"], config.ListEventsAB);
        Assert.Equal([1, 1], config.ListRandomRatio);
        Assert.Equal(["AB First event name has no version number:ab_inter"], Lines(LogLevel.Error));
    }
}
