using Vexel;

namespace Zelk;

/// <summary>JSON through the engine's own utility: public fields only, no maps.</summary>
public class EngineJsonModule : IJsonService
{
    public string ToJson(object obj) => JsonUtility.ToJson(obj);

    public T FromJson<T>(string json) => JsonUtility.FromJson<T>(json);
}
