using Newtonsoft.Json;

namespace Zelk;

/// <summary>
/// JSON through Newtonsoft.Json with its default settings: compact text, enums as numbers, ISO 8601 dates
/// with their kind, unknown members ignored, absent members left at their constructor values.
/// </summary>
public class JsonSerializerModule : IJsonService
{
    public string ToJson(object obj)
    {
        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        JsonSerializer.Create().Serialize(writer, obj);
        return writer.ToString();
    }

    /// <summary>Empty or blank text answers the type's default; malformed text throws <see cref="JsonException"/>.</summary>
    public T FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return default!;
        }

        using var reader = new JsonTextReader(new StringReader(json));
        var serializer = JsonSerializer.Create(new JsonSerializerSettings { CheckAdditionalContent = true });
        return serializer.Deserialize<T>(reader)!;
    }
}
