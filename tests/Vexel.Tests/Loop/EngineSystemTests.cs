/*
 * Checks how EngineSystem objects are scheduled within a frame and how they relate to their
 * engine. StageRecorder writes the name of each stage it is run at into the test's journal, so the
 * journal's order is the order of execution. Recorder components can write into the same list,
 * which shows component calls and system calls interleaved. Other tests cover a system that
 * throws, an engine with a hand-picked list of systems, and a system offered to two engines.
 */
using System.Collections;
using Vexel.UI;

namespace Vexel.Tests.Loop;

[Collection(nameof(EngineStatics))]
public sealed class EngineSystemTests : IDisposable
{
    private readonly EngineScope _t = new();
    private readonly List<string> _journal = [];

    public void Dispose() => _t.Dispose();

    [Fact]
    public void Systems_run_at_their_stages_after_the_components_calls_of_each_stage()
    {
        Clock.FixedDeltaTime = 0.01f;
        _t.Engine.AddSystem(new StageRecorder(_journal, Enum.GetValues<FrameStage>()));
        // The journal can be assigned after AddComponent because creation waits for the next
        // frame. RecordFrames stays off, so this component adds no per-frame entries.
        new SceneObject("a").AddComponent<Recorder>().Journal = _journal;
        _t.Step();

        // Component calls come before the systems of the same stage: "r.created" and "r.enabled"
        // before "Create", "r.first" before "FirstFrame".
        Assert.Equal(
            [
                "Input", "r.created", "r.enabled", "Create", "r.first", "FirstFrame", "FixedStep", "Frame", "Tasks",
                "Tweens", "LateFrame", "Draw", "Gui", "EndOfFrame", "Present",
            ],
            _journal);

        _journal.Clear();
        _t.Engine.Quit("test");
        _t.Step();
        // Quitting lets the frame finish through Present, then tells components before systems.
        // FixedStep is filtered out because the number of fixed steps in a frame depends on the
        // accumulated time.
        Assert.Equal(["Input", "Create", "FirstFrame", "Frame", "Tasks", "Tweens", "LateFrame", "Draw", "Gui", "EndOfFrame", "Present", "r.quit", "Quit"], _journal.Where(j => j != "FixedStep"));
    }

    [Fact]
    public void A_system_that_throws_is_logged_by_name_and_stage_and_the_frame_goes_on()
    {
        _t.Engine.AddSystem(new Throwing());
        // Added after the throwing system and sharing its stage, so its "Frame" entry shows that
        // the rest of that stage still runs.
        _t.Engine.AddSystem(new StageRecorder(_journal, FrameStage.Frame, FrameStage.Present));
        _t.Step();

        Assert.Equal(["Frame", "Present"], _journal);
        var error = Assert.Single(_t.LogSink.Entries, e => e.Level == LogLevel.Exception);
        Assert.StartsWith("Throwing at Frame: ", error.Message);
    }

    [Fact]
    public void An_engine_runs_only_the_systems_it_is_given()
    {
        using var bare = new Engine(new HeadlessPlatform(), [new StageRecorder(_journal, FrameStage.Draw)]);
        // This component keeps its own default Journal, so the shared one holds nothing but the
        // system's entries.
        var component = new SceneObject("a").AddComponent<Recorder>();
        bare.Step(EngineScope.Delta);

        Assert.Null(bare.GetSystem<TaskRunner>());
        Assert.Null(bare.GetSystem<CanvasRenderer>());
        Assert.NotNull(bare.GetSystem<StageRecorder>());
        Assert.Equal(["Draw"], _journal);
        // StartTask needs a TaskRunner system. Without one it throws at the call, with a message
        // that names what is missing.
        var error = Assert.Throws<InvalidOperationException>(() => component.StartTask(Nothing()));
        Assert.Contains("task runner", error.Message);
        bare.Dispose();
        Assert.Equal(["Draw", "disposed"], _journal);
    }

    [Fact]
    public void A_system_belongs_to_one_engine()
    {
        var system = _t.Engine.AddSystem(new StageRecorder(_journal, FrameStage.Frame));
        using var other = new Engine(new HeadlessPlatform());
        // The system is already attached to the scope's engine, so adding the same instance
        // elsewhere must fail.
        Assert.Throws<InvalidOperationException>(() => other.AddSystem(system));
    }

    private static IEnumerator Nothing()
    {
        yield break;
    }

    /// <summary>
    /// The stages handed to the base class decide when Run is called. OnEngineDisposed is not tied
    /// to a stage and comes when the engine is disposed.
    /// </summary>
    private sealed class StageRecorder(List<string> journal, params FrameStage[] stages) : EngineSystem(stages)
    {
        protected internal override void Run(FrameStage stage) => journal.Add(stage.ToString());

        protected internal override void OnEngineDisposed() => journal.Add("disposed");
    }

    private sealed class Throwing() : EngineSystem(FrameStage.Frame)
    {
        protected internal override void Run(FrameStage stage) => throw new InvalidOperationException("system boom");
    }
}
