namespace Vexel;

/// <summary>The clocks of one engine, advanced once per frame; game code reads them through <see cref="Clock"/>.</summary>
public sealed class FrameClock
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since the last frame.</summary>
    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplies the game's time; 0 stops scaled time (and timed waits), real time goes on.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "The time scale is a finite number of at least 0.");
    }

    /// <summary>Scaled seconds since start-up.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start-up, whatever the time scale.</summary>
    public double RealTimeSinceStartup { get; private set; }

    /// <summary>Length of one fixed step in scaled seconds; 0 or less switches fixed steps off.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Frames begun since start-up; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Fixed steps begun since start-up.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>The longest frame the clocks take in; longer gaps (a debugger stop, a stalled window) count as this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void BeginFrame(float realDelta)
    {
        var unscaled = Math.Clamp(realDelta, 0f, MaximumDeltaTime);
        FrameCount++;
        RealTimeSinceStartup += Math.Max(realDelta, 0f);
        UnscaledDeltaTime = unscaled;
        DeltaTime = unscaled * _timeScale;
        Time += DeltaTime;
    }

    internal void BeginFixedStep() => FixedStepCount++;
}
