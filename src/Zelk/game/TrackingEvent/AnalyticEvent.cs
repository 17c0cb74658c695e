namespace Zelk.TrackingEvent;

/// <summary>
/// One analytics event: its name, value and parameters, read in that order by the services hub.
/// Parameters are read when <see cref="GetParams"/> is called, not when the event is made.
/// </summary>
public abstract class AnalyticEvent
{
    public virtual string Name => "EVENT";

    public virtual float GetValue() => 1f;

    /// <summary>A new map on every call, so the caller may add to it.</summary>
    public virtual Dictionary<string, object> GetParams() => new();
}
