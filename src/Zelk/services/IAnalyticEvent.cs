namespace Zelk;

/// <summary>An analytics back end. A disabled back end drops events and user properties.</summary>
public interface IAnalyticEvent
{
    void Init();

    void PushCachedEvents();

    void PushEvent(string eventName, float value, Dictionary<string, object>? param);

    void SetUserProperty(string name, string property);

    bool IsDisable { get; set; }
}
