using System.Collections;
using Vexel;

namespace Zelk;

/// <summary>Shared wait objects for frame tasks, so a routine that waits often creates none. Main thread only.</summary>
public static class WaitFor
{
    /// <summary>By the exact seconds value; it only grows.</summary>
    private static readonly Dictionary<float, WaitInstruction> _timeInterval = new(100);
    private static readonly WaitInstruction _endOfFrame = Wait.EndOfFrame;
    private static readonly WaitInstruction _fixedUpdate = Wait.FixedStep;

    public static WaitInstruction EndOfFrame => _endOfFrame;

    public static WaitInstruction FixedUpdate => _fixedUpdate;

    /// <summary>The one wait of <paramref name="seconds"/> of scaled game time.</summary>
    public static WaitInstruction Seconds(float seconds)
    {
        if (!_timeInterval.TryGetValue(seconds, out var wait))
        {
            wait = Wait.Seconds(seconds);
            _timeInterval.Add(seconds, wait);
        }

        return wait;
    }

    /// <summary>A routine to start as a frame task: it waits <paramref name="seconds"/> of scaled game time, then calls <paramref name="callback"/> once.</summary>
    public static IEnumerator Seconds(float seconds, Action? callback)
    {
        yield return Seconds(seconds);
        callback?.Invoke();
    }
}
