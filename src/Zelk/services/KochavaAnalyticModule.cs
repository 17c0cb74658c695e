using Sdks.Attribution;
using Vexel;

namespace Zelk;

/// <summary>Starts the attribution SDK when it is made; it forwards no events.</summary>
public class KochavaAnalyticModule : IAnalyticEvent
{
    public KochavaAnalyticModule(string androidID, string iosID)
    {
        var appGuid = App.Platform == "Android" ? androidID : iosID;
        Log.Error("Kochava AppID: " + (string.IsNullOrWhiteSpace(appGuid) ? "null" : appGuid));

        AttributionTracker.SetAppGuid(appGuid);
        AttributionTracker.SetLogLevel(AttributionLogLevel.Info);
        AttributionTracker.SetRetrieveAttribution(true);
        AttributionTracker.Start();
    }

    public bool IsDisable { get; set; }

    public void Init()
    {
    }

    public void PushCachedEvents()
    {
    }

    public void PushEvent(string eventName, float value, Dictionary<string, object>? param)
    {
    }

    public void SetUserProperty(string name, string property)
    {
    }

    public void PushEventFullAd()
    {
    }

    public void PushEventRewardAd()
    {
    }
}
