using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vexel;

/// <summary>
/// The engine's own JSON: compact text of an object's public instance fields (not read-only, not
/// <see cref="NonSerializedAttribute"/>, not maps), nested objects, arrays and lists; properties are left out.
/// Names match exactly, unknown members are ignored and absent ones keep their constructor values.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { KeepFieldsOnly } },
    };

    /// <summary>An empty text for null.</summary>
    public static string ToJson(object? obj) => obj is null ? string.Empty : JsonSerializer.Serialize(obj, obj.GetType(), s_options);

    /// <summary>
    /// A new <typeparamref name="T"/> from the text; the type's default for empty or blank text.
    /// Throws <see cref="JsonException"/> for malformed text, <see cref="NotSupportedException"/> for a type it cannot create.
    /// </summary>
    public static T FromJson<T>(string json) =>
        string.IsNullOrWhiteSpace(json) ? default! : JsonSerializer.Deserialize<T>(json, s_options)!;

    private static void KeepFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i];
            if (member.AttributeProvider is not FieldInfo field
                || field.IsInitOnly
                || field.IsDefined(typeof(NonSerializedAttribute))
                || IsMap(member.PropertyType))
            {
                info.Properties.RemoveAt(i);
            }
        }
    }

    private static bool IsMap(Type type) =>
        typeof(IDictionary).IsAssignableFrom(type)
        || type.GetInterfaces().Append(type).Any(t => t.IsGenericType
            && (t.GetGenericTypeDefinition() == typeof(IDictionary<,>) || t.GetGenericTypeDefinition() == typeof(IReadOnlyDictionary<,>)));
}
