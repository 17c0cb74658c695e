using System.Diagnostics;
using Vexel;

namespace Zelk;

/// <summary>
/// A fixed-rate callback of its own, fed with frame times; independent of the engine's fixed step. The
/// callback runs ahead of frame time, never behind it. An optional budget of real seconds ends a long
/// catch-up early; the time it leaves unpaid is paid by later updates.
/// </summary>
public class CustomFixedUpdate
{
    public delegate void OnFixedUpdateCallback(float aDeltaTime);

    private const float MIN_TIME_STEP = 0.000001f;

    private static readonly Func<double> s_WallClock = static () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private float m_FixedTimeStep;
    private float m_Timer;
    private readonly OnFixedUpdateCallback m_Callback;
    private float m_MaxAllowedTimeStep;

    /// <param name="aMaxAllowedTimestep">Real seconds one update may spend catching up; 0 or less for no limit.</param>
    /// <exception cref="ArgumentException">No callback (checked first), or a step of 0 or less.</exception>
    public CustomFixedUpdate(float aTimeStep, OnFixedUpdateCallback aCallback, float aMaxAllowedTimestep)
    {
        if (aCallback is null)
        {
            throw new ArgumentException("CustomFixedUpdate needs a valid callback", nameof(aCallback));
        }

        if (aTimeStep <= 0f)
        {
            throw new ArgumentException("TimeStep needs to be greater than 0", nameof(aTimeStep));
        }

        deltaTime = aTimeStep;
        m_MaxAllowedTimeStep = aMaxAllowedTimestep;
        m_Callback = aCallback;
    }

    public CustomFixedUpdate(float aTimeStep, OnFixedUpdateCallback aCallback)
        : this(aTimeStep, aCallback, 0f)
    {
    }

    /// <summary>A step of 0.01 seconds.</summary>
    public CustomFixedUpdate(OnFixedUpdateCallback aCallback)
        : this(0.01f, aCallback, 0f)
    {
    }

    public CustomFixedUpdate(OnFixedUpdateCallback aCallback, float aFPS, float aMaxAllowedTimestep)
        : this(1f / aFPS, aCallback, aMaxAllowedTimestep)
    {
    }

    public CustomFixedUpdate(OnFixedUpdateCallback aCallback, float aFPS)
        : this(1f / aFPS, aCallback, 0f)
    {
    }

    /// <summary>Real seconds one update may spend catching up; 0 or less for no limit.</summary>
    public float MaxAllowedTimeStep
    {
        get => m_MaxAllowedTimeStep;
        set => m_MaxAllowedTimeStep = value;
    }

    /// <summary>Seconds of one step, at least 0.000001. A change made by the callback applies to the rest of the catch-up.</summary>
    public float deltaTime
    {
        get => m_FixedTimeStep;
        set => m_FixedTimeStep = Math.Max(value, MIN_TIME_STEP);
    }

    /// <summary>Steps per second.</summary>
    public float updateRate
    {
        get => 1f / m_FixedTimeStep;
        set => deltaTime = 1f / value;
    }

    /// <summary>
    /// Seconds since some fixed point that keep running within a frame, for the budget: the engine's real
    /// time stands still until the next frame. Tests replace it.
    /// </summary>
    internal Func<double> RealTime { get; set; } = s_WallClock;

    /// <summary>Advances by the engine's scaled frame time.</summary>
    public void Update() => Update(Clock.DeltaTime);

    public void Update(float aDeltaTime)
    {
        m_Timer -= aDeltaTime;
        if (m_MaxAllowedTimeStep > 0f)
        {
            var start = RealTime();
            while (m_Timer < 0f && RealTime() < start + m_MaxAllowedTimeStep)
            {
                m_Callback(m_FixedTimeStep);
                m_Timer += m_FixedTimeStep;
            }

            return;
        }

        while (m_Timer < 0f)
        {
            m_Callback(m_FixedTimeStep);
            var before = m_Timer;
            m_Timer += m_FixedTimeStep;

            // A step below the precision of a large debt would leave it unchanged for ever; the rest waits for later updates.
            if (m_Timer == before)
            {
                return;
            }
        }
    }
}
