using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Vexel;

/// <summary>
/// The JSON form of configuration assets: the public instance fields that are neither read-only nor
/// <see cref="NonSerializedAttribute"/>, base class fields first, each class's in declaration order, names
/// matched exactly. Fields of an asset type, or arrays and lists of one, are written as asset paths and read
/// back through the loading cache. The metadata comes from the asset assembly's generated context where it names
/// one (<see cref="ConfigAssetMetadataAttribute"/>), else from reflection; both give the same text.
/// </summary>
internal static class ConfigAssetJson
{
    /// <param name="cache">The cache that resolves paths while reading; null for options that only write.</param>
    /// <param name="generated">False to build all metadata by reflection, as for assemblies without a context.</param>
    public static JsonSerializerOptions CreateOptions(ConfigAssetCache? cache, bool generated = true)
    {
        IJsonTypeInfoResolver metadata = generated ? new AssetMetadata() : new DefaultJsonTypeInfoResolver();
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
            WriteIndented = true,
            IndentSize = 2,
            NewLine = "\n",
            // The files are read by people and never embedded in a web page; keep their text as typed.
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
            TypeInfoResolver = metadata.WithAddedModifier(info => Shape(info, cache)),
        };
    }

    public static bool IsAsset(Type type) => typeof(ConfigAsset).IsAssignableFrom(type);

    private static void Shape(JsonTypeInfo info, ConfigAssetCache? cache)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        var fields = info.Properties
            .Where(p => p.AttributeProvider is FieldInfo { IsInitOnly: false } field && !field.IsDefined(typeof(NonSerializedAttribute)))
            .OrderBy(p => Depth(((FieldInfo)p.AttributeProvider!).DeclaringType!))
            .ThenBy(p => ((FieldInfo)p.AttributeProvider!).MetadataToken)
            .ToList();
        info.Properties.Clear();
        foreach (var field in fields)
        {
            field.CustomConverter ??= ReferenceConverter(field, info.Type.Name + "." + field.Name, cache);
            info.Properties.Add(field);
        }

        if (cache is not null && IsAsset(info.Type))
        {
            info.OnDeserializing = cache.OnAssetCreated;
        }
    }

    private static int Depth(Type type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }

    private static JsonConverter? ReferenceConverter(JsonPropertyInfo field, string name, ConfigAssetCache? cache)
    {
        var type = field.PropertyType;
        Type? converter = null;
        if (IsAsset(type))
        {
            converter = typeof(Reference<>).MakeGenericType(type);
        }
        else if (type.IsArray && type.GetArrayRank() == 1 && IsAsset(type.GetElementType()!))
        {
            converter = typeof(ReferenceArray<>).MakeGenericType(type.GetElementType()!);
        }
        else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsAsset(type.GetGenericArguments()[0]))
        {
            converter = typeof(ReferenceList<>).MakeGenericType(type.GetGenericArguments()[0]);
        }

        return converter is null ? null : (JsonConverter)Activator.CreateInstance(converter, name, cache)!;
    }

    /// <summary>
    /// The generated metadata of every assembly met so far that names some, asked in turn, so that the types an
    /// asset's fields hold (lists, nested classes) come from its context as well; reflection for the rest.
    /// </summary>
    private sealed class AssetMetadata : IJsonTypeInfoResolver
    {
        private static readonly HashSet<Assembly> s_seen = [];
        private static IJsonTypeInfoResolver[] s_contexts = [];

        private readonly DefaultJsonTypeInfoResolver _reflection = new();

        public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
        {
            Discover(type.Assembly);
            foreach (var context in Volatile.Read(ref s_contexts))
            {
                if (context.GetTypeInfo(type, options) is { } info)
                {
                    return info;
                }
            }

            return _reflection.GetTypeInfo(type, options);
        }

        private static void Discover(Assembly assembly)
        {
            lock (s_seen)
            {
                if (!s_seen.Add(assembly)
                    || assembly.GetCustomAttribute<ConfigAssetMetadataAttribute>() is not { } named)
                {
                    return;
                }

                var context = Activator.CreateInstance(named.Context) as IJsonTypeInfoResolver
                    ?? throw new InvalidOperationException(named.Context.FullName + " in " + assembly.GetName().Name + "'s ConfigAssetMetadata is not JSON metadata (a JsonSerializerContext).");
                s_contexts = [.. s_contexts, context];
            }
        }
    }

    /// <summary>One asset by path; <c>null</c> is none.</summary>
    private sealed class Reference<T>(string field, ConfigAssetCache? cache) : JsonConverter<T>
        where T : ConfigAsset
    {
        public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadOne<T>(ref reader, cache, null);

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => WriteOne(writer, value, field);
    }

    private sealed class ReferenceArray<T>(string field, ConfigAssetCache? cache) : JsonConverter<T[]>
        where T : ConfigAsset
    {
        public override T[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            [.. ReadMany<T>(ref reader, cache)];

        public override void Write(Utf8JsonWriter writer, T[] value, JsonSerializerOptions options) => WriteMany(writer, value, field);
    }

    private sealed class ReferenceList<T>(string field, ConfigAssetCache? cache) : JsonConverter<List<T>>
        where T : ConfigAsset
    {
        public override List<T>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            ReadMany<T>(ref reader, cache);

        public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options) => WriteMany(writer, value, field);
    }

    private static T? ReadOne<T>(ref Utf8JsonReader reader, ConfigAssetCache? cache, int? index)
        where T : ConfigAsset
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.String)
        {
            throw ConfigAssetCache.ReferenceFault("expects the path of a " + typeof(T).Name + " asset, or null.", index);
        }

        if (cache is null)
        {
            throw new NotSupportedException("These options only write configuration assets.");
        }

        return (T)cache.LoadReference(typeof(T), reader.GetString()!, index);
    }

    private static List<T> ReadMany<T>(ref Utf8JsonReader reader, ConfigAssetCache? cache)
        where T : ConfigAsset
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException("expects a list of paths of " + typeof(T).Name + " assets.");
        }

        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            list.Add(ReadOne<T>(ref reader, cache, list.Count)!);
        }

        return list;
    }

    private static void WriteOne(Utf8JsonWriter writer, ConfigAsset? value, string field)
    {
        if (value is null)
        {
            writer.WriteNullValue();
            return;
        }

        writer.WriteStringValue(value.Path ?? throw new InvalidOperationException(
            field + " refers to a " + value.GetType().Name + " that is not saved as an asset yet; save that one first."));
    }

    private static void WriteMany(Utf8JsonWriter writer, IEnumerable<ConfigAsset?> values, string field)
    {
        writer.WriteStartArray();
        foreach (var value in values)
        {
            WriteOne(writer, value, field);
        }

        writer.WriteEndArray();
    }
}
