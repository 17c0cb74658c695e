using Newtonsoft.Json;

namespace Zelk;

/// <summary>
/// The services hub's persistent record, stored encrypted as JSON under "ServiceData". The custom-parameter
/// callbacks live only at run time: the stored member is always null and a loaded record starts without them.
/// </summary>
[Serializable]
public class ServiceData
{
    public bool isNoAds;
    public bool isNoAdsReward;
    public bool isInterFallbackForReward;
    public TimeCheckType timeCheckType = TimeCheckType.AllOffline;

    /// <summary>Per event name, a callback answering extra analytics parameters; null until the first registration.</summary>
    [JsonConverter(typeof(RunTimeOnly))]
    public Dictionary<string, Func<Dictionary<string, object>?>>? dictCustomParams;

    /// <summary>Stores <paramref name="funcParams"/> under <paramref name="eventName"/>, replacing an earlier one; a null callback is ignored.</summary>
    public void SetDictEventParam(string eventName, Func<Dictionary<string, object>?>? funcParams)
    {
        if (funcParams is null)
        {
            return;
        }

        dictCustomParams ??= new Dictionary<string, Func<Dictionary<string, object>?>>();
        dictCustomParams[eventName] = funcParams;
    }

    /// <summary>Writes null and reads any stored value as null: callbacks cannot be stored.</summary>
    private sealed class RunTimeOnly : JsonConverter
    {
        public override bool CanConvert(Type objectType) => true;

        public override object? ReadJson(JsonReader reader, Type objectType, object? existingValue, JsonSerializer serializer)
        {
            reader.Skip();
            return null;
        }

        public override void WriteJson(JsonWriter writer, object? value, JsonSerializer serializer) => writer.WriteNull();
    }
}
