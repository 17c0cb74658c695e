namespace Vexel;

/// <summary>Holds the engine's running frame tasks and resumes them at each point of the frame.</summary>
public sealed class TaskRunner
{
    private readonly List<FrameTask> _tasks = [];

    public int Count => _tasks.Count;

    internal void Start(FrameTask task)
    {
        _tasks.Add(task);
        task.Advance(Clock.FrameCount, Clock.Time, Clock.RealTimeSinceStartup);
    }

    internal void Resume(TaskPhase phase)
    {
        var frame = Clock.FrameCount;
        var count = _tasks.Count;
        for (var i = 0; i < count; i++)
        {
            var task = _tasks[i];
            if (task.IsReady(phase, frame, Clock.Time, Clock.RealTimeSinceStartup))
            {
                task.Advance(frame, Clock.Time, Clock.RealTimeSinceStartup);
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
