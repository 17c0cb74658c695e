namespace Vexel;

/// <summary>The engine's clocks, read by game code. The running <see cref="Engine"/> advances them once per frame.</summary>
public static class Clock
{
    private static float s_timeScale = 1f;

    /// <summary>Scaled seconds since the last frame.</summary>
    public static float DeltaTime { get; private set; }

    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies the game's time; 0 stops scaled time (and timed waits), real time goes on.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale is a finite number of at least 0.");
    }

    /// <summary>Scaled seconds since start-up.</summary>
    public static double Time { get; private set; }

    /// <summary>Real seconds since start-up, whatever the time scale.</summary>
    public static double RealTimeSinceStartup { get; private set; }

    /// <summary>Length of one fixed step in scaled seconds.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public static long FrameCount { get; private set; }

    /// <summary>The longest frame the clocks take in; longer gaps (a debugger stop, a stalled window) count as this.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Reset()
    {
        DeltaTime = 0f;
        UnscaledDeltaTime = 0f;
        s_timeScale = 1f;
        Time = 0d;
        RealTimeSinceStartup = 0d;
        FixedDeltaTime = 0.02f;
        FrameCount = 0;
    }

    internal static void BeginFrame(float realDelta)
    {
        var unscaled = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        RealTimeSinceStartup += Math.Max(realDelta, 0f);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * s_timeScale;
        Time += DeltaTime;
    }
}
