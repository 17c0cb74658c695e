namespace Vexel;

/// <summary>
/// Holds the engine's running frame tasks and resumes them at each point of the frame: after every fixed
/// step, at the tasks stage and at the end of the frame. Finished tasks leave the list once the frame is
/// shown; every task stops when the engine quits.
/// </summary>
public sealed class TaskRunner : EngineSystem
{
    private readonly List<FrameTask> _tasks = [];

    public TaskRunner()
        : base(FrameStage.FixedStep, FrameStage.Tasks, FrameStage.EndOfFrame, FrameStage.Present, FrameStage.Quit)
    {
    }

    public int Count => _tasks.Count;

    private TaskClock Now
    {
        get
        {
            var clock = Engine.Clock;
            return new TaskClock(clock.FrameCount, clock.FixedStepCount, clock.Time, clock.RealTimeSinceStartup);
        }
    }

    internal void Start(FrameTask task)
    {
        _tasks.Add(task);
        task.Advance(Now);
    }

    protected internal override void Run(FrameStage stage)
    {
        switch (stage)
        {
            case FrameStage.FixedStep:
                Resume(TaskPhase.FixedStep);
                break;
            case FrameStage.Tasks:
                Resume(TaskPhase.Frame);
                break;
            case FrameStage.EndOfFrame:
                Resume(TaskPhase.EndOfFrame);
                break;
            case FrameStage.Present:
                _tasks.RemoveAll(static t => t.IsDone);
                break;
            case FrameStage.Quit:
                StopAll();
                break;
        }
    }

    private void Resume(TaskPhase phase)
    {
        var now = Now;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsReady(phase, now))
            {
                task.Advance(now);
            }
        }
    }

    private void StopAll()
    {
        foreach (var task in _tasks)
        {
            task.Stop();
        }

        _tasks.Clear();
    }
}
