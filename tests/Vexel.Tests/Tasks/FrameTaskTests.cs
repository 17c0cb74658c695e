/*
 * Checks when frame tasks resume and what ends them. A task is an iterator started on a TaskHost
 * component; what it yields decides the moment it goes on: null, a timed wait, the end of the
 * frame, a fixed step, a condition or another iterator. The constructor steps one frame so that
 * the host is live, and each test then starts tasks, steps the engine and reads a journal that
 * Steps fills with frame numbers. The clock settings that tests change are static, so the class
 * runs in the EngineStatics collection.
 */
using System.Collections;

namespace Vexel.Tests.Tasks;

[Collection(nameof(EngineStatics))]
public sealed class FrameTaskTests : IDisposable
{
    private readonly EngineScope _t = new();
    private readonly List<string> _journal = [];
    private readonly TaskHost _host;

    public FrameTaskTests()
    {
        _host = new SceneObject("host").AddComponent<TaskHost>();
        _t.Step();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Writes one entry before each yield and one after the last, so count waits give count + 1
    /// entries if the task runs out. The same wait object is yielded each time.
    /// </summary>
    private IEnumerator Steps(object? wait, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            _journal.Add($"step{i}@{Clock.FrameCount}");
            yield return wait;
        }

        _journal.Add($"end@{Clock.FrameCount}");
    }

    [Fact]
    public void A_task_runs_to_its_first_yield_at_once_and_then_once_per_frame()
    {
        var task = _host.StartTask(Steps(null));
        Assert.Equal(["step0@1"], _journal);

        _t.Step(2);
        Assert.Equal(["step0@1", "step1@2", "end@3"], _journal);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_and_real_waits_do_not()
    {
        var scaled = _host.StartTask(Steps(Wait.Seconds(0.5f), count: 1));
        var real = _host.StartTask(Steps(Wait.RealSeconds(0.5f), count: 1));
        Clock.TimeScale = 0f;
        // At 1/60 s a frame this is one real second, twice the real wait, while scaled time stays
        // at 0. The 31 frames further down are then about 0.517 s of scaled time, just over the
        // 0.5 s asked for.
        _t.Step(60);
        Assert.False(scaled.IsDone);
        Assert.True(real.IsDone);

        Clock.TimeScale = 1f;
        _t.Step(31);
        Assert.True(scaled.IsDone);
    }

    [Fact]
    public void A_wait_of_zero_seconds_resumes_in_the_next_frame_not_in_the_same_one()
    {
        var task = _host.StartTask(Steps(Wait.Seconds(0f), count: 1));
        Assert.False(task.IsDone);
        _t.Step();
        Assert.True(task.IsDone);
    }

    [Fact]
    public void One_wait_value_can_be_shared_by_several_tasks()
    {
        // The shared value must hold only the length, not a start time. At 1/60 s a frame the
        // first task has waited 7 frames (0.117 s) at the first check and is done, while the
        // second has waited 4 (0.067 s) and is not.
        var shared = Wait.Seconds(0.1f);
        var first = _host.StartTask(Steps(shared, count: 1));
        _t.Step(3);
        var second = _host.StartTask(Steps(shared, count: 1));
        _t.Step(4);
        Assert.True(first.IsDone);
        Assert.False(second.IsDone);
        _t.Step(3);
        Assert.True(second.IsDone);
    }

    [Fact]
    public void End_of_frame_resumes_after_drawing_and_before_the_frame_is_presented()
    {
        (long Frame, int Presented) atResume = default;
        _host.StartTask(EndOfFrame());
        _t.Step();
        // Frame 2 is running, but only the constructor's frame has been presented, so the task
        // resumed before the present of its own frame.
        Assert.Equal((2L, 1), atResume);

        IEnumerator EndOfFrame()
        {
            yield return Wait.EndOfFrame;
            atResume = (Clock.FrameCount, _t.Platform.FramesPresented);
        }
    }

    [Fact]
    public void Fixed_step_waits_resume_only_when_a_fixed_step_runs()
    {
        Clock.FixedDeltaTime = 0.1f;
        var task = _host.StartTask(Steps(Wait.FixedStep, count: 1));
        // Five frames add 0.05 s, less than one fixed step of 0.1 s. Six more bring the sum to
        // 0.11 s, which passes the step with room for float rounding.
        _t.Step(5, delta: 0.01f);
        Assert.False(task.IsDone);
        _t.Step(6, delta: 0.01f);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void A_fixed_step_wait_resumes_at_every_fixed_step_even_several_in_one_frame()
    {
        var counter = new SceneObject("counter").AddComponent<FixedCounter>();
        // Makes the counter live before the fixed step is shortened, so that it and the task count
        // the same steps from here on.
        _t.Step();
        Clock.FixedDeltaTime = 0.01f;
        var resumes = 0;
        _host.StartTask(EveryFixedStep());
        var before = counter.Steps;
        // 0.15 s at 0.01 s a step is about 15 fixed steps in 3 frames; the bound of 12 leaves some
        // slack. The equality below is the real check: a task that resumed once per frame would
        // count 3.
        _t.Step(3, delta: 0.05f);

        Assert.True(counter.Steps - before >= 12);
        Assert.Equal(counter.Steps - before, resumes);

        IEnumerator EveryFixedStep()
        {
            while (true)
            {
                yield return Wait.FixedStep;
                resumes++;
            }
        }
    }

    [Fact]
    public void A_wait_condition_that_throws_is_logged_and_ends_its_task_only()
    {
        var bad = _host.StartTask(Steps(Wait.Until(() => throw new InvalidOperationException("condition boom")), count: 1));
        var good = _host.StartTask(Steps(null));
        _t.Step(3);

        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        // The first entry comes from the bad task, which never reaches its "end" line; the other
        // three are the good task's.
        Assert.Equal(["step0@1", "step0@1", "step1@2", "end@3"], _journal);
        Assert.Contains(_t.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("condition boom"));
    }

    [Fact]
    public void A_task_started_before_its_component_was_created_ends_when_the_component_is_disabled()
    {
        var early = new SceneObject("early").AddComponent<TaskHost>();
        var task = early.StartTask(Steps(null, count: 5));
        // No frame has run since the component was added, so the disabling must also reach a task
        // started this early.
        early.Enabled = false;
        _t.Step(5);

        Assert.True(task.IsDone);
        Assert.Equal(["step0@1"], _journal);
    }

    [Fact]
    public void A_nested_iterator_runs_to_its_end_before_the_outer_task_goes_on()
    {
        _host.StartTask(Outer());
        _t.Step(5);
        Assert.Equal(["outer", "step0@1", "step1@2", "end@3", "outer-end"], _journal);

        IEnumerator Outer()
        {
            _journal.Add("outer");
            // The inner iterator starts within the same call, hence "step0@1", and the outer one
            // stays parked here until the inner has written its end.
            yield return Steps(null);
            _journal.Add("outer-end");
        }
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_task_ends_when_its_component_is_disabled_deactivated_or_destroyed(string how)
    {
        var task = _host.StartTask(Steps(Wait.Seconds(0.1f), count: 5));
        switch (how)
        {
            case "disable": _host.Enabled = false; break;
            case "deactivate": _host.Object.SetActive(false); break;
            default: _host.Object.Destroy(); break;
        }

        // At 1/60 s a frame this is 0.5 s, enough for several 0.1 s waits to run out, so a
        // surviving task would have written more steps.
        _t.Step(30);
        Assert.True(task.IsDone);
        Assert.Equal(["step0@1"], _journal);
    }

    [Fact]
    public void A_task_that_throws_is_logged_and_ended_without_stopping_the_others()
    {
        var bad = _host.StartTask(Throws());
        var good = _host.StartTask(Steps(null));
        _t.Step(3);
        Assert.True(bad.IsDone);
        Assert.True(good.IsDone);
        Assert.Contains(_t.LogSink.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("task boom"));

        static IEnumerator Throws()
        {
            // Yielding first moves the throw out of StartTask and into a later frame, where the
            // engine is the one resuming the task.
            yield return null;
            throw new InvalidOperationException("task boom");
        }
    }

    [Fact]
    public void Stop_ends_a_task_and_the_task_it_waits_on()
    {
        var inner = new List<string>();
        var outer = _host.StartTask(Outer());
        // StartTask has already run through Outer into Inner's first yield, so "inner0" is there.
        // Inner loops without end, and a stop that missed it would add an entry in each later
        // frame.
        outer.Stop();
        _t.Step(3);
        Assert.Equal(["inner0"], inner);

        IEnumerator Outer()
        {
            yield return Inner();
        }

        IEnumerator Inner()
        {
            for (var i = 0; ; i++)
            {
                inner.Add("inner" + i);
                yield return null;
            }
        }
    }

    private sealed class FixedCounter : Component
    {
        public int Steps { get; private set; }

        protected override void OnFixedStep() => Steps++;
    }
}
