using Vexel;

namespace Zelk.Tests.core;

[Collection(nameof(FrameworkStatics))]
public sealed class CustomFixedUpdateTests
{
    /// <summary>Step 0.25 s without a budget: the callbacks of each update.</summary>
    public static TheoryData<float[], int[]> Catchups => new()
    {
        { [0.625f], [3] },
        { [0.125f, 0.125f, 0.125f, 0.125f], [1, 0, 1, 0] },
        { [0.25f, 0.25f], [1, 1] },
        { [0f, 0.0001f], [0, 1] },
        { [1f], [4] },
    };

    [Theory]
    [MemberData(nameof(Catchups))]
    public void The_callback_runs_ahead_of_frame_time_with_the_step_as_its_delta(float[] updates, int[] calls)
    {
        var deltas = new List<float>();
        var fixedUpdate = new CustomFixedUpdate(0.25f, deltas.Add);

        var counts = updates.Select(dt =>
        {
            var before = deltas.Count;
            fixedUpdate.Update(dt);
            return deltas.Count - before;
        }).ToArray();

        Assert.Equal(calls, counts);
        Assert.All(deltas, d => Assert.Equal(0.25f, d));
    }

    [Fact]
    public void A_used_up_budget_runs_no_callback_and_the_debt_is_paid_later()
    {
        var calls = 0;
        var now = 0.0;
        var fixedUpdate = new CustomFixedUpdate(0.25f, _ => calls++, 0.5f) { RealTime = () => now += 1.0 };

        fixedUpdate.Update(0.625f);
        Assert.Equal(0, calls);

        fixedUpdate.RealTime = () => now;
        fixedUpdate.Update(0f);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void A_budget_ends_the_catch_up_once_real_time_reaches_it()
    {
        var calls = 0;
        var now = 0.0;
        var fixedUpdate = new CustomFixedUpdate(0.25f, _ => calls++, 0.25f) { RealTime = () => now += 0.1 };

        // Reads at 0.1 (start), 0.2 and 0.3: two callbacks, then 0.4 is at or past 0.1 + 0.25.
        fixedUpdate.Update(10f);

        Assert.Equal(2, calls);
        Assert.Equal(0.25f, fixedUpdate.MaxAllowedTimeStep);
    }

    [Fact]
    public void A_step_changed_by_the_callback_counts_for_the_rest_of_the_catch_up()
    {
        var deltas = new List<float>();
        CustomFixedUpdate? fixedUpdate = null;
        fixedUpdate = new CustomFixedUpdate(0.25f, dt =>
        {
            deltas.Add(dt);
            fixedUpdate!.deltaTime = 0.5f;
        });

        fixedUpdate.Update(1f);

        Assert.Equal([0.25f, 0.5f], deltas);
    }

    public static TheoryData<CustomFixedUpdate.OnFixedUpdateCallback?, float, string> BadArguments => new()
    {
        { null, 0.1f, "CustomFixedUpdate needs a valid callback" },
        { null, 0f, "CustomFixedUpdate needs a valid callback" },
        { _ => { }, 0f, "TimeStep needs to be greater than 0" },
        { _ => { }, -1f, "TimeStep needs to be greater than 0" },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void A_missing_callback_is_reported_before_a_bad_step(CustomFixedUpdate.OnFixedUpdateCallback? callback, float step, string message)
    {
        var error = Assert.Throws<ArgumentException>(() => new CustomFixedUpdate(step, callback!));

        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Steps_come_from_seconds_or_a_rate_and_never_fall_below_a_microsecond()
    {
        static void None(float dt)
        {
        }

        Assert.Equal(0.01f, new CustomFixedUpdate(None).deltaTime);
        Assert.Equal(1f / 30f, new CustomFixedUpdate(None, 30f).deltaTime);
        Assert.Equal(2f, new CustomFixedUpdate(None, 2f, 0.1f).updateRate, 5);
        Assert.Equal(0.1f, new CustomFixedUpdate(None, 2f, 0.1f).MaxAllowedTimeStep);
        Assert.True(float.IsPositiveInfinity(new CustomFixedUpdate(None, 0f).deltaTime));

        var fixedUpdate = new CustomFixedUpdate(None) { deltaTime = 0f };
        Assert.Equal(0.000001f, fixedUpdate.deltaTime);
        fixedUpdate.updateRate = 50f;
        Assert.Equal(0.02f, fixedUpdate.deltaTime);
    }

    [Fact]
    public void A_step_below_the_precision_of_the_debt_ends_the_update_instead_of_looping_for_ever()
    {
        var calls = 0;
        var fixedUpdate = new CustomFixedUpdate(0.000001f, _ => calls++);

        fixedUpdate.Update(10000f);

        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_update_without_a_delta_takes_the_engines_scaled_frame_time()
    {
        using var scope = new EngineScope();
        var calls = 0;
        var fixedUpdate = new CustomFixedUpdate(0.1f, _ => calls++);
        Clock.TimeScale = 2f;
        scope.Step(1, 0.125f);

        fixedUpdate.Update();

        Assert.Equal(3, calls);
    }
}
