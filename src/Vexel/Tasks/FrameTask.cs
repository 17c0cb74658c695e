using System.Collections;

namespace Vexel;

/// <summary>A running frame task: an iterator resumed by the engine until it ends, is stopped, or its component goes away.</summary>
public sealed class FrameTask : IWaitable
{
    private readonly IEnumerator _routine;

    internal FrameTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _routine = routine;
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal TaskPhase Phase { get; private set; } = TaskPhase.Frame;

    /// <summary>The scaled or real time at which a timed wait ends.</summary>
    internal double ResumeAt { get; private set; }

    internal bool ResumeOnRealtime { get; private set; }

    /// <summary>No resume before this frame, so a task never runs twice in the frame it yielded.</summary>
    internal long EarliestFrame { get; private set; }

    /// <summary>For a fixed-step wait: the fixed steps already begun when it yielded; it resumes at the next one.</summary>
    internal long YieldedAtFixedStep { get; private set; }

    internal object? Awaited { get; private set; }

    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        Owner.ForgetTask(this);
        (Awaited as IWaitable)?.OnAbandoned(this);
    }

    void IWaitable.OnAbandoned(FrameTask task) => Stop();

    /// <summary>True when the wait is over at this point of the frame. A condition that throws is logged and ends the task.</summary>
    internal bool IsReady(TaskPhase phase, TaskClock now)
    {
        if (IsDone || phase != Phase || now.Frame < EarliestFrame)
        {
            return false;
        }

        try
        {
            return Awaited switch
            {
                WaitSeconds => (ResumeOnRealtime ? now.RealTime : now.Time) >= ResumeAt,
                WaitPhase { Phase: TaskPhase.FixedStep } => now.FixedStep > YieldedAtFixedStep,
                WaitUntil until => until.Condition(),
                IWaitable waitable => waitable.IsDone,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Stop();
            return false;
        }
    }

    /// <summary>Runs the iterator to its next yield and records what it waits for.</summary>
    internal void Advance(TaskClock now)
    {
        var frame = now.Frame;
        bool more;
        try
        {
            more = _routine.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            more = false;
        }

        if (!more || IsDone)
        {
            Finish();
            return;
        }

        var current = _routine.Current;
        Awaited = current;
        Phase = TaskPhase.Frame;
        EarliestFrame = frame + 1;
        switch (current)
        {
            case WaitSeconds wait:
                ResumeOnRealtime = wait.Realtime;
                ResumeAt = (wait.Realtime ? now.RealTime : now.Time) + wait.Seconds;
                break;
            case WaitPhase wait:
                Phase = wait.Phase;
                EarliestFrame = frame;
                YieldedAtFixedStep = now.FixedStep;
                break;
            case IEnumerator nested:
                Awaited = Owner.StartTask(nested);
                EarliestFrame = frame;
                break;
            case IWaitable waitable:
                waitable.OnYielded(this);
                break;
        }
    }

    private void Finish()
    {
        IsDone = true;
        Awaited = null;
        Owner.ForgetTask(this);
    }
}
