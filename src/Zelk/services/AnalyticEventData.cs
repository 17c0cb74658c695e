namespace Zelk;

/// <summary>An event held back until its SDK is ready; <see cref="param"/> is the caller's map itself.</summary>
public class AnalyticEventData
{
    public string eventName = string.Empty;
    public float value = 1f;
    public Dictionary<string, object>? param;
}
