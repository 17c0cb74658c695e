/*
 * Checks that waits are cached by their exact length and that the callback routine follows scaled
 * time. The cache tests need no engine, while the timing test opens its own `EngineScope` and
 * steps the clock by hand.
 */
using System.Collections;
using Vexel;

namespace Zelk.Tests.core;

[Collection(nameof(FrameworkStatics))]
public sealed class WaitForTests
{
    private sealed class Runner : Component;

    [Fact]
    public void The_same_seconds_answer_the_same_wait_and_the_next_float_another()
    {
        var half = WaitFor.Seconds(0.5f);

        Assert.Same(half, WaitFor.Seconds(0.5f));
        // `BitIncrement` gives the closest float above 0.5, so even the smallest difference in
        // length must get a separate wait.
        Assert.NotSame(half, WaitFor.Seconds(MathF.BitIncrement(0.5f)));
        var wait = Assert.IsType<WaitSeconds>(half);
        Assert.Equal(0.5f, wait.Seconds);
        Assert.False(wait.Realtime);
    }

    [Fact]
    public void The_phase_waits_are_made_once()
    {
        Assert.Same(WaitFor.EndOfFrame, WaitFor.EndOfFrame);
        Assert.Same(WaitFor.FixedUpdate, WaitFor.FixedUpdate);
        Assert.Equal(TaskPhase.EndOfFrame, Assert.IsType<WaitPhase>(WaitFor.EndOfFrame).Phase);
        Assert.Equal(TaskPhase.FixedStep, Assert.IsType<WaitPhase>(WaitFor.FixedUpdate).Phase);
    }

    [Fact]
    public void The_callback_routine_calls_back_once_after_the_scaled_wait()
    {
        using var scope = new EngineScope();
        var runner = new SceneObject("Runner").AddComponent<Runner>();
        scope.Step();
        var calls = 0;
        var task = runner.StartTask(WaitFor.Seconds(0.5f, () => calls++));

        // With the scale at 0, sixty steps of 0.1 s add no scaled time. At scale 1, four steps
        // reach 0.4 s, short of 0.5, and three more reach 0.7 s, clear of rounding at the
        // boundary.
        Clock.TimeScale = 0f;
        scope.Step(60, 0.1f);
        Assert.Equal(0, calls);

        Clock.TimeScale = 1f;
        scope.Step(4, 0.1f);
        Assert.Equal(0, calls);
        scope.Step(3, 0.1f);
        Assert.Equal(1, calls);
        Assert.True(task.IsDone);
    }

    /// <summary>
    /// Driven by hand without a runner: the first `MoveNext` yields the shared cached wait, and the
    /// second passes the null callback and ends.
    /// </summary>
    [Fact]
    public void The_callback_routine_without_a_callback_just_ends()
    {
        IEnumerator routine = WaitFor.Seconds(0.25f, null);

        Assert.True(routine.MoveNext());
        Assert.Same(WaitFor.Seconds(0.25f), routine.Current);
        Assert.False(routine.MoveNext());
    }
}
