using Newtonsoft.Json;
using Vexel;

namespace Zelk;

/// <summary>Writes every event and user property to the log; used in the editor and in test builds.</summary>
public class AnalyticEventMock : IAnalyticEvent
{
    private static readonly JsonSerializerModule s_Json = new();

    public bool IsDisable { get; set; }

    public void Init()
    {
    }

    public void PushCachedEvents()
    {
    }

    public void PushEvent(string eventName, float value, Dictionary<string, object>? param)
    {
        if (IsDisable)
        {
            return;
        }

        Log.Info("AnalyticMockEvent " + eventName + ": " + ToJson(param));
    }

    public void SetUserProperty(string name, string property)
    {
        if (IsDisable)
        {
            return;
        }

        Log.Info("AnalyticMock SetUserProperty: " + name + "; " + property);
    }

    // A map the serializer cannot write (a loop, say) still gets its line, with the reason in place of the map.
    private static string ToJson(Dictionary<string, object>? param)
    {
        try
        {
            return s_Json.ToJson(param!);
        }
        catch (JsonException e)
        {
            return "<" + e.Message + ">";
        }
    }
}
