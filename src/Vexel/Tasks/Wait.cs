namespace Vexel;

/// <summary>The waits a frame task can yield. Besides these: null (the next frame), another <see cref="FrameTask"/>, a nested iterator or an <see cref="IWaitable"/>.</summary>
public static class Wait
{
    public static WaitInstruction EndOfFrame { get; } = new WaitPhase(TaskPhase.EndOfFrame);

    public static WaitInstruction FixedStep { get; } = new WaitPhase(TaskPhase.FixedStep);

    /// <summary>Seconds of scaled game time: while the time scale is 0 the wait does not end.</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, realtime: false);

    public static WaitInstruction RealSeconds(float seconds) => new WaitSeconds(seconds, realtime: true);

    public static WaitInstruction Until(Func<bool> condition)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return new WaitUntil(condition);
    }
}
