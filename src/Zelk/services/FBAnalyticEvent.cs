using System.Globalization;
using Sdks.AppEvents;
using Sdks.Outbox;
using Vexel;

namespace Zelk;

/// <summary>
/// Forwards events to the app-events SDK. Until the SDK is initialised, events are cached in memory in
/// arrival order, without a bound, and sent by <see cref="PushCachedEvents"/>. Every event also goes into the SDK's
/// analytics outbox at its push, cached or not, so a kill before the SDK has started loses none; the cache then only
/// feeds the SDK's own log. User properties go to the outbox, which every later event carries.
/// </summary>
public class FBAnalyticEvent : IAnalyticEvent
{
    /// <summary>The setting that holds the host of the studio's analytics collector, which the outbox posts to.</summary>
    public const string HOST_SETTING = "endpoints.analyticsHost";

    public const string COLLECT_PATH = "/collect";

    /// <summary>The setting that bounds the unsent events the outbox keeps.</summary>
    public const string MAX_QUEUED_SETTING = "analytics.maxQueuedEvents";

    /// <summary>How long the outbox may try to send at quit.</summary>
    public static readonly TimeSpan QUIT_SEND_TIME = TimeSpan.FromSeconds(1);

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

        // Emptied first, so each event reaches the SDK's log once; the outbox has had each since its push.
        var cached = m_ListCachedEvents.ToArray();
        m_ListCachedEvents.Clear();
        foreach (var evt in cached)
        {
            Send(evt.eventName, evt.value, evt.param);
        }
    }

    public void PushEvent(string eventName, float value, Dictionary<string, object>? param)
    {
        if (IsDisable)
        {
            return;
        }

        var initialized = AppEventsSdk.IsInitialized;
        // In the outbox before anything else, cached or not.
        try
        {
            AppEventsSdk.AppendToOutbox(eventName, value, param);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Exception(e);
        }

        if (!initialized)
        {
            Log.Info("Push Facebook Event Failed: " + eventName);
            m_ListCachedEvents.Add(new AnalyticEventData { eventName = eventName, value = value, param = param });
            return;
        }

        Send(eventName, value, param);
    }

    public void SetUserProperty(string name, string property)
    {
        if (!IsDisable)
        {
            AppEventsSdk.SetUserProperty(name, property);
        }
    }

    /// <summary>
    /// The outbox settings of a device run: <see cref="HOST_SETTING"/> + <see cref="COLLECT_PATH"/>, the bound of
    /// <see cref="MAX_QUEUED_SETTING"/> (the default when it is not a whole number above 0), and the engine's log.
    /// </summary>
    public static OutboxSettings CreateOutboxSettings()
    {
        var bound = Settings.Get(MAX_QUEUED_SETTING, string.Empty);
        var maxQueued = OutboxSettings.DefaultMaxQueuedEvents;
        if (bound.Length > 0 && !(int.TryParse(bound, NumberStyles.None, CultureInfo.InvariantCulture, out maxQueued) && maxQueued > 0))
        {
            Log.Warning("Setting " + MAX_QUEUED_SETTING + " is not a whole number above 0, the default is used: " + bound);
            maxQueued = OutboxSettings.DefaultMaxQueuedEvents;
        }

        return new OutboxSettings
        {
            CollectUrl = new Uri(Endpoints.Url(HOST_SETTING, COLLECT_PATH)),
            MaxQueuedEvents = maxQueued,
            Warning = Log.Warning,
            Error = Log.Error,
        };
    }

    /// <summary>Logs the event with the SDK, which is initialised; the outbox has it already.</summary>
    private static void Send(string eventName, float value, Dictionary<string, object>? param)
    {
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
}
