using Sdks.AppEvents;
using Vexel;

namespace Zelk;

/// <summary>
/// Forwards events to the app-events SDK. Until the SDK is initialised, events are cached in memory in
/// arrival order, without a bound, and sent by <see cref="PushCachedEvents"/>.
/// </summary>
public class FBAnalyticEvent : IAnalyticEvent
{
    public List<AnalyticEventData> m_ListCachedEvents = new();

    public bool IsDisable { get; set; }

    public void Init()
    {
    }

    public void PushCachedEvents()
    {
        if (IsDisable || !AppEventsSdk.IsInitialized || m_ListCachedEvents.Count == 0)
        {
            return;
        }

        Log.Info("Push Facebook CachedEvents: " + m_ListCachedEvents.Count);

        // The cache is emptied before sending, so an event that fails again is cached once, never sent twice.
        var cached = m_ListCachedEvents.ToArray();
        m_ListCachedEvents.Clear();
        foreach (var evt in cached)
        {
            PushEvent(evt.eventName, evt.value, evt.param);
        }
    }

    public void PushEvent(string eventName, float value, Dictionary<string, object>? param)
    {
        if (IsDisable)
        {
            return;
        }

        if (!AppEventsSdk.IsInitialized)
        {
            Log.Info("Push Facebook Event Failed: " + eventName);
            m_ListCachedEvents.Add(new AnalyticEventData { eventName = eventName, value = value, param = param });
            return;
        }

        Log.Info("Push Facebook Event: " + eventName + ", " + value);
        try
        {
            AppEventsSdk.LogAppEvent(eventName, value, param);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Exception(e);
        }
    }

    public void SetUserProperty(string name, string property)
    {
    }
}
