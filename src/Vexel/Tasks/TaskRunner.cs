namespace Vexel;

/// <summary>Holds the engine's running frame tasks and resumes them at each point of the frame.</summary>
public sealed class TaskRunner
{
    private readonly List<FrameTask> _tasks = [];
    private long _fixedSteps;

    public int Count => _tasks.Count;

    private TaskClock Now => new(Clock.FrameCount, _fixedSteps, Clock.Time, Clock.RealTimeSinceStartup);

    internal void Start(FrameTask task)
    {
        _tasks.Add(task);
        task.Advance(Now);
    }

    /// <summary>Counts a fixed step that is about to run, so a task waiting for the next one resumes at each.</summary>
    internal void BeginFixedStep() => _fixedSteps++;

    internal void Resume(TaskPhase phase)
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

    internal void RemoveFinished() => _tasks.RemoveAll(static t => t.IsDone);

    internal void StopAll()
    {
        foreach (var task in _tasks)
        {
            task.Stop();
        }

        _tasks.Clear();
    }
}
