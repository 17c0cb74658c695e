namespace Vexel;

/// <summary>Waits for a point of the frame: its end (after drawing) or the next fixed step.</summary>
public sealed class WaitPhase : WaitInstruction
{
    internal WaitPhase(TaskPhase phase)
    {
        Phase = phase;
    }

    public TaskPhase Phase { get; }
}
