using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Vexel;

namespace Zelk;

/// <summary>
/// The stored records of <see cref="StoredRecordJsonContext"/> in exactly the text Newtonsoft.Json's default
/// settings give them (names and order, strings escaped as it escapes them, enums as numbers), read with its
/// leniency where a record could differ: names in any case, comments, trailing commas, numbers in quotes,
/// enum names. Other types are not handled here.
/// </summary>
internal static class StoredRecordJson
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
        Converters = { new NewtonsoftString(), new NumberedEnum<TimeCheckType>(), new RunTimeOnly() },
        TypeInfoResolver = StoredRecordJsonContext.Default,
    };

    public static bool Handles(Type type) => type == typeof(PlayerSecret) || type == typeof(ServiceData);

    /// <summary>
    /// False for a record with a lone UTF-16 surrogate in a text, which UTF-8 cannot carry: the caller writes that one
    /// as Newtonsoft.Json does, surrogate and all, and the data service then repairs it with a warning.
    /// </summary>
    public static bool TryToJson(object record, [NotNullWhen(true)] out string? json)
    {
        try
        {
            json = JsonSerializer.Serialize(record, s_options.GetTypeInfo(record.GetType()));
            return true;
        }
        catch (LoneSurrogateException)
        {
            json = null;
            return false;
        }
    }

    /// <summary>Throws <see cref="JsonException"/> for text that is not such a record.</summary>
    public static T FromJson<T>(string json) => (T)JsonSerializer.Deserialize(json, s_options.GetTypeInfo(typeof(T)))!;

    /// <summary>Escapes what Newtonsoft.Json escapes by default and nothing more, in its spelling.</summary>
    private sealed class NewtonsoftString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options)
        {
            if (value is null)
            {
                writer.WriteNullValue();
                return;
            }

            if (!PrefsText.IsWellFormed(value))
            {
                throw new LoneSurrogateException();
            }

            var text = new StringBuilder(value.Length + 2).Append('"');
            foreach (var c in value)
            {
                switch (c)
                {
                    case '"': text.Append("\\\""); break;
                    case '\\': text.Append("\\\\"); break;
                    case '\b': text.Append("\\b"); break;
                    case '\t': text.Append("\\t"); break;
                    case '\n': text.Append("\\n"); break;
                    case '\f': text.Append("\\f"); break;
                    case '\r': text.Append("\\r"); break;
                    case < ' ' or '\u0085' or '\u2028' or '\u2029':
                        text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        break;
                    default: text.Append(c); break;
                }
            }

            writer.WriteRawValue(text.Append('"').ToString(), skipInputValidation: true);
        }
    }

    /// <summary>The hub's parameter callbacks, which live only at run time: written as null, read as null whatever is stored.</summary>
    private sealed class RunTimeOnly : JsonConverter<Dictionary<string, Func<Dictionary<string, object>?>>>
    {
        public override bool HandleNull => true;

        public override Dictionary<string, Func<Dictionary<string, object>?>>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            reader.Skip();
            return null;
        }

        public override void Write(Utf8JsonWriter writer, Dictionary<string, Func<Dictionary<string, object>?>>? value, JsonSerializerOptions options) => writer.WriteNullValue();
    }

    /// <summary>Writes the number; reads a number or a member's name.</summary>
    private sealed class NumberedEnum<T> : JsonConverter<T>
        where T : struct, Enum
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var number))
            {
                return (T)(object)number;
            }

            if (reader.TokenType == JsonTokenType.String && Enum.TryParse<T>(reader.GetString(), ignoreCase: true, out var named))
            {
                return named;
            }

            throw new JsonException("not a " + typeof(T).Name);
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) => writer.WriteNumberValue(Convert.ToInt32(value, CultureInfo.InvariantCulture));
    }

    private sealed class LoneSurrogateException : Exception;
}
