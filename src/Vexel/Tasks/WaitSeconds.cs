namespace Vexel;

/// <summary>Waits a number of seconds of scaled game time, or of real time when <see cref="Realtime"/> is set.</summary>
public sealed class WaitSeconds : WaitInstruction
{
    internal WaitSeconds(float seconds, bool realtime)
    {
        Seconds = seconds;
        Realtime = realtime;
    }

    public float Seconds { get; }

    public bool Realtime { get; }
}
