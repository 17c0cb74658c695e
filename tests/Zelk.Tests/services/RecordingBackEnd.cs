namespace Zelk.Tests.services;

/// <summary>An analytics back end that records what reaches it; <see cref="OnPush"/> runs at each push, to see the hub's state at that moment.</summary>
internal sealed class RecordingBackEnd : IAnalyticEvent
{
    public List<(string Name, float Value, Dictionary<string, object>? Param)> Pushed { get; } = [];

    public int CachedPushes { get; private set; }

    public bool IsDisable { get; set; }

    public Action<string>? OnPush { get; set; }

    public IEnumerable<string> Names => Pushed.Select(p => p.Name);

    /// <summary>Makes a new one the hub's only back end.</summary>
    public static RecordingBackEnd ReplaceBackEnds(ServicesController hub)
    {
        var backEnd = new RecordingBackEnd();
        var list = (List<IAnalyticEvent>)hub.Analytics;
        list.Clear();
        list.Add(backEnd);
        return backEnd;
    }

    public void Init()
    {
    }

    public void PushCachedEvents() => CachedPushes++;

    public void PushEvent(string eventName, float value, Dictionary<string, object>? param)
    {
        Pushed.Add((eventName, value, param));
        OnPush?.Invoke(eventName);
    }

    public void SetUserProperty(string name, string property)
    {
    }
}
