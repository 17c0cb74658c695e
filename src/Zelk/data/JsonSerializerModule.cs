using System.Collections;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace Zelk;

/// <summary>
/// JSON through Newtonsoft.Json with its default settings: compact text, enums as numbers, ISO 8601 dates
/// with their kind, unknown members ignored, absent members left at their constructor values. Reading differs
/// in one point: a stored list, array, set or map replaces the one the constructor made instead of being added
/// to it, so a record's defaults never pile up over loads. Nested records are still filled in place.
/// The framework's own stored records (the player's and the hub's) take a generated path to the same text.
/// </summary>
public class JsonSerializerModule : IJsonService
{
    private static readonly JsonSerializerSettings s_readSettings = new()
    {
        CheckAdditionalContent = true,
        ContractResolver = new ReplaceCollections(),
    };

    public string ToJson(object obj)
    {
        if (obj is not null && StoredRecordJson.Handles(obj.GetType()) && StoredRecordJson.TryToJson(obj, out var json))
        {
            return json;
        }

        using var writer = new StringWriter(System.Globalization.CultureInfo.InvariantCulture);
        JsonSerializer.Create().Serialize(writer, obj);
        return writer.ToString();
    }

    /// <summary>
    /// Empty or blank text answers the type's default; malformed text throws <see cref="JsonException"/> (the
    /// stored records' <see cref="System.Text.Json.JsonException"/>).
    /// </summary>
    public T FromJson<T>(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            return default!;
        }

        if (StoredRecordJson.Handles(typeof(T)))
        {
            return StoredRecordJson.FromJson<T>(json);
        }

        using var reader = new JsonTextReader(new StringReader(json));
        return JsonSerializer.Create(s_readSettings).Deserialize<T>(reader)!;
    }

    /// <summary>
    /// Settable collection members get a new collection; get-only ones are emptied before they are filled.
    /// One instance is shared so its contract cache is built once per type.
    /// </summary>
    private sealed class ReplaceCollections : DefaultContractResolver
    {
        protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
        {
            var property = base.CreateProperty(member, memberSerialization);
            if (property.PropertyType is not { } type || type == typeof(string) || !typeof(IEnumerable).IsAssignableFrom(type))
            {
                return property;
            }

            if (property.Writable)
            {
                property.ObjectCreationHandling = ObjectCreationHandling.Replace;
            }
            else if (property.Readable && property.ValueProvider is { } values)
            {
                property.ValueProvider = new EmptiedBeforeFilling(values);
            }

            return property;
        }
    }

    /// <summary>Reading a get-only collection to fill it empties it first.</summary>
    private sealed class EmptiedBeforeFilling(IValueProvider values) : IValueProvider
    {
        public object? GetValue(object target)
        {
            var value = values.GetValue(target);
            switch (value)
            {
                case IList { IsFixedSize: false, IsReadOnly: false } list:
                    list.Clear();
                    break;
                case IDictionary { IsFixedSize: false, IsReadOnly: false } map:
                    map.Clear();
                    break;
            }

            return value;
        }

        public void SetValue(object target, object? value) => values.SetValue(target, value);
    }
}
