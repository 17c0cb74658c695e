namespace Vexel;

/// <summary>The running engine's clocks (<see cref="FrameClock"/>); without an engine, a clock that stands still.</summary>
public static class Clock
{
    private static readonly FrameClock s_idle = new();

    /// <summary>Scaled seconds since the last frame.</summary>
    public static float DeltaTime => Current.DeltaTime;

    public static float UnscaledDeltaTime => Current.UnscaledDeltaTime;

    /// <summary>Multiplies the game's time; 0 stops scaled time (and timed waits), real time goes on.</summary>
    public static float TimeScale
    {
        get => Current.TimeScale;
        set => Current.TimeScale = value;
    }

    /// <summary>Scaled seconds since start-up.</summary>
    public static double Time => Current.Time;

    /// <summary>Real seconds since start-up, whatever the time scale.</summary>
    public static double RealTimeSinceStartup => Current.RealTimeSinceStartup;

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public static float FixedDeltaTime
    {
        get => Current.FixedDeltaTime;
        set => Current.FixedDeltaTime = value;
    }

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public static long FrameCount => Current.FrameCount;

    /// <summary>The longest frame the clocks take in; longer gaps (a debugger stop, a stalled window) count as this.</summary>
    public static float MaximumDeltaTime
    {
        get => Current.MaximumDeltaTime;
        set => Current.MaximumDeltaTime = value;
    }

    private static FrameClock Current => Engine.Current?.Clock ?? s_idle;
}
