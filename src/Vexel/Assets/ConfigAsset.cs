using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vexel;

/// <summary>
/// Configuration assets: JSON files under <see cref="Resources.Root"/>, by path with '/' separators and without
/// the ".json" extension, read into the public instance fields of a configuration class (names match exactly,
/// unknown members are ignored, absent ones keep their constructor values, comments and trailing commas are
/// allowed, enumerations by number or name). A field or list element of a class type holds either the object
/// inline or the path of another asset. Each path is read once: every asset that refers to it shares one object.
/// A malformed asset is logged with its file, line and position and loads as null.
/// </summary>
public static class ConfigAsset
{
    public const string Extension = ".json";

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, object> s_loaded = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_loading = new(StringComparer.Ordinal);

    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsWithReferences } },
    };

    /// <summary>The asset at <paramref name="path"/> as a <typeparamref name="T"/>, or null when it is missing, malformed or another class.</summary>
    public static T? Load<T>(string path)
        where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_gate)
        {
            if (s_loaded.TryGetValue(path, out var loaded))
            {
                if (!type.IsInstanceOfType(loaded))
                {
                    Log.Error("Config asset " + path + " is a " + loaded.GetType().Name + ", not a " + type.Name);
                    return null;
                }

                return loaded;
            }

            var file = Resources.FindFile(path, Extension);
            if (file is null)
            {
                Log.Error("Config asset missing: " + path);
                return null;
            }

            if (!s_loading.Add(path))
            {
                Log.Error("Config asset refers to itself: " + path);
                return null;
            }

            try
            {
                var asset = Read(file, type);
                if (asset is not null)
                {
                    s_loaded[path] = asset;
                }

                return asset;
            }
            finally
            {
                s_loading.Remove(path);
            }
        }
    }

    /// <summary>Forgets the loaded assets, so the next load reads the files again.</summary>
    public static void Clear()
    {
        lock (s_gate)
        {
            s_loaded.Clear();
        }
    }

    private static object? Read(string file, Type type)
    {
        string text;
        try
        {
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Config asset unreadable: " + file + ": " + e.Message);
            return null;
        }

        try
        {
            var asset = JsonSerializer.Deserialize(text, type, s_options);
            if (asset is null)
            {
                Log.Error("Config asset empty: " + file);
            }

            return asset;
        }
        catch (JsonException e)
        {
            // The reader counts lines and bytes from 0.
            Log.Error("Config asset malformed: " + file + ", line " + ((e.LineNumber ?? 0) + 1) + ", position "
                + ((e.BytePositionInLine ?? 0) + 1) + ": " + FirstLine(e.Message));
            return null;
        }
        catch (NotSupportedException e)
        {
            Log.Error("Config asset " + file + " cannot be read as a " + type.Name + ": " + FirstLine(e.Message));
            return null;
        }
    }

    private static string FirstLine(string message)
    {
        var end = message.IndexOf('\n', StringComparison.Ordinal);
        return (end < 0 ? message : message[..end]).TrimEnd();
    }

    private static void FieldsWithReferences(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            var member = info.Properties[i];
            if (member.AttributeProvider is not FieldInfo field || field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute)))
            {
                info.Properties.RemoveAt(i);
                continue;
            }

            member.CustomConverter = ReferenceConverterFor(member.PropertyType);
        }
    }

    /// <summary>A converter that also takes a path, for fields of a class type and for arrays and lists of them; null for the rest.</summary>
    private static JsonConverter? ReferenceConverterFor(Type type)
    {
        if (IsAssetClass(type))
        {
            return (JsonConverter)Activator.CreateInstance(typeof(ReferenceConverter<>).MakeGenericType(type))!;
        }

        if (type.IsArray && type.GetElementType() is { } element && IsAssetClass(element))
        {
            return (JsonConverter)Activator.CreateInstance(typeof(ReferenceArrayConverter<>).MakeGenericType(element))!;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsAssetClass(type.GetGenericArguments()[0]))
        {
            return (JsonConverter)Activator.CreateInstance(typeof(ReferenceListConverter<>).MakeGenericType(type.GetGenericArguments()[0]))!;
        }

        return null;
    }

    private static bool IsAssetClass(Type type) =>
        type.IsClass && !type.IsAbstract && type != typeof(string)
        && !typeof(IEnumerable).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type);

    private static T? ReadItem<T>(ref Utf8JsonReader reader, JsonSerializerOptions options)
        where T : class
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType == JsonTokenType.String)
        {
            return Load<T>(reader.GetString()!);
        }

        // The type's own contract has no converter of its own, so this reads the object inline without coming back here.
        return JsonSerializer.Deserialize<T>(ref reader, options);
    }

    private static List<T?> ReadItems<T>(ref Utf8JsonReader reader, JsonSerializerOptions options)
        where T : class
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("Expected an array of " + typeof(T).Name);
        }

        var items = new List<T?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            items.Add(ReadItem<T>(ref reader, options));
        }

        return items;
    }

    private sealed class ReferenceConverter<T> : JsonConverter<T>
        where T : class
    {
        public override bool HandleNull => true;

        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) => ReadItem<T>(ref reader, options);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => JsonSerializer.Serialize(writer, value, options);
    }

    private sealed class ReferenceArrayConverter<T> : JsonConverter<T?[]>
        where T : class
    {
        public override T?[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? null : ReadItems<T>(ref reader, options).ToArray();

        public override void Write(Utf8JsonWriter writer, T?[] value, JsonSerializerOptions options) => JsonSerializer.Serialize(writer, value, options);
    }

    private sealed class ReferenceListConverter<T> : JsonConverter<List<T?>>
        where T : class
    {
        public override List<T?>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? null : ReadItems<T>(ref reader, options);

        public override void Write(Utf8JsonWriter writer, List<T?> value, JsonSerializerOptions options) => JsonSerializer.Serialize(writer, value, options);
    }
}
