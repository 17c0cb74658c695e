using System.Globalization;
using System.Text.Json;

namespace Zelk.Server.Analytics.Collect;

/// <summary>
/// Checks a decoded <c>/collect</c> body and turns it into a <see cref="CollectBatch"/>, or answers the first
/// reason it is refused for: malformed JSON, a missing or mistyped field, a name outside ASCII letters, digits,
/// '_', '.' and '-', a text or list over <see cref="CollectLimits"/>, a sequence number twice.
/// </summary>
public static class CollectParser
{
    private static readonly JsonDocumentOptions s_options = new() { MaxDepth = 8 };

    public static CollectBatch? Parse(ReadOnlyMemory<byte> body, out string? reason)
    {
        try
        {
            using var document = JsonDocument.Parse(body, s_options);
            return Read(document.RootElement, out reason);
        }
        catch (JsonException e)
        {
            reason = "malformed JSON: " + e.Message;
            return null;
        }
    }

    private static CollectBatch? Read(JsonElement root, out string? reason)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            reason = "the body is not a JSON object";
            return null;
        }

        reason = First(Name(root, "install", out var install), Name(root, "batch", out var batch), Count(root, "dropped", 0, out var dropped));
        if (reason is not null)
        {
            return null;
        }

        if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            reason = "'events' is missing or not an array";
            return null;
        }

        if (list.GetArrayLength() > CollectLimits.MaxEvents)
        {
            reason = string.Create(CultureInfo.InvariantCulture, $"more than {CollectLimits.MaxEvents} events");
            return null;
        }

        var events = new List<CollectEvent>(list.GetArrayLength());
        var seqs = new HashSet<long>(list.GetArrayLength());
        var index = 0;
        foreach (var item in list.EnumerateArray())
        {
            var evt = ReadEvent(item, out reason);
            if (evt is null)
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"event {index}: {reason}");
                return null;
            }

            if (!seqs.Add(evt.Seq))
            {
                reason = string.Create(CultureInfo.InvariantCulture, $"event {index}: seq {evt.Seq} appears twice");
                return null;
            }

            events.Add(evt);
            index++;
        }

        return new CollectBatch(install!, batch!, dropped, events);
    }

    private static CollectEvent? ReadEvent(JsonElement item, out string? reason)
    {
        if (item.ValueKind != JsonValueKind.Object)
        {
            reason = "not a JSON object";
            return null;
        }

        reason = First(
            Count(item, "seq", 1, out var seq),
            Time(item, out var time),
            Name(item, "session", out var session),
            Name(item, "name", out var name),
            Value(item, out var value),
            Entries(item, "params", allowAnyValue: true, out var parameters),
            Entries(item, "props", allowAnyValue: false, out var props));
        if (reason is not null)
        {
            return null;
        }

        var p = item.TryGetProperty("params", out var ps) ? ps : default;
        return new CollectEvent(
            seq,
            time,
            session!,
            name!,
            value,
            parameters!,
            props!,
            Level: p.ValueKind == JsonValueKind.Object && p.TryGetProperty("level", out var level) && level.TryGetInt32(out var l) ? l : null,
            IsWin: p.ValueKind == JsonValueKind.Object && p.TryGetProperty("isWin", out var win) && win.ValueKind is JsonValueKind.True or JsonValueKind.False ? win.GetBoolean() : null,
            Seconds: p.ValueKind == JsonValueKind.Object && p.TryGetProperty("time", out var seconds) && seconds.TryGetInt32(out var s) ? s : null,
            Variant: p.ValueKind == JsonValueKind.Object && p.TryGetProperty("version", out var version) && version.ValueKind == JsonValueKind.String ? version.GetString() : null);
    }

    /// <summary>The first problem in field order, or null.</summary>
    private static string? First(params ReadOnlySpan<string?> problems)
    {
        foreach (var problem in problems)
        {
            if (problem is not null)
            {
                return problem;
            }
        }

        return null;
    }

    private static string? Name(JsonElement parent, string field, out string? name)
    {
        name = null;
        if (!parent.TryGetProperty(field, out var element) || element.ValueKind != JsonValueKind.String)
        {
            return $"'{field}' is missing or not a text";
        }

        name = element.GetString()!;
        return CheckName(field, name);
    }

    /// <summary>Whether <paramref name="name"/> passes as an id, event name or key: 1 to 64 letters, digits, '_', '.' and '-'.</summary>
    public static bool IsName(string name) => CheckName("name", name) is null;

    private static string? CheckName(string what, string name)
    {
        if (name.Length is 0 or > CollectLimits.MaxNameChars)
        {
            return string.Create(CultureInfo.InvariantCulture, $"{what} '{Shown(name)}' is empty or longer than {CollectLimits.MaxNameChars} characters");
        }

        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('_' or '.' or '-'))
            {
                return $"{what} '{Shown(name)}' has characters outside letters, digits, '_', '.' and '-'";
            }
        }

        return null;
    }

    private static string? Count(JsonElement parent, string field, long min, out long count)
    {
        count = 0;
        if (!parent.TryGetProperty(field, out var element) || element.ValueKind != JsonValueKind.Number
            || !element.TryGetInt64(out count) || count < min || count > CollectLimits.MaxCount)
        {
            return string.Create(CultureInfo.InvariantCulture, $"'{field}' is missing or not a whole number from {min} to {CollectLimits.MaxCount}");
        }

        return null;
    }

    private static string? Time(JsonElement item, out long ms)
    {
        ms = 0;
        if (!item.TryGetProperty("time", out var element) || element.ValueKind != JsonValueKind.String || !TryParseUtcTime(element.GetString(), out ms))
        {
            return "'time' is missing or not a UTC time such as 2026-12-31T21:00:00.123Z";
        }

        return null;
    }

    /// <summary>
    /// <c>yyyy-MM-ddTHH:mm:ss</c>, optionally <c>.</c> and one to seven digits of a second, then <c>Z</c>, from the year
    /// 2000: milliseconds since 1970, the fraction cut to whole milliseconds. Read by hand: the framework's exact parse
    /// of two formats was the dearest of an event's checks, and slower still with many requests at once.
    /// </summary>
    private static bool TryParseUtcTime(ReadOnlySpan<char> text, out long ms)
    {
        ms = 0;
        const int Whole = 19;
        if (text.Length is < Whole + 1 or > Whole + 9 || text[4] != '-' || text[7] != '-' || text[10] != 'T' || text[13] != ':' || text[16] != ':' || text[^1] != 'Z'
            || !TryDigits(text[..4], out var year) || !TryDigits(text[5..7], out var month) || !TryDigits(text[8..10], out var day)
            || !TryDigits(text[11..13], out var hour) || !TryDigits(text[14..16], out var minute) || !TryDigits(text[17..19], out var second)
            || year < 2000 || month is < 1 or > 12 || day < 1 || day > DateTime.DaysInMonth(year, month) || hour > 23 || minute > 59 || second > 59)
        {
            return false;
        }

        var fraction = text[Whole..^1];
        var ticks = 0L;
        if (fraction.Length > 0)
        {
            if (fraction[0] != '.' || fraction.Length == 1 || !TryDigits(fraction[1..], out var digits))
            {
                return false;
            }

            // Seven digits are whole ticks of 100 ns.
            ticks = digits;
            for (var i = fraction.Length - 1; i < 7; i++)
            {
                ticks *= 10;
            }
        }

        var time = new DateTime(year, month, day, hour, minute, second, DateTimeKind.Utc).AddTicks(ticks);
        ms = (time - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;
        return true;
    }

    private static bool TryDigits(ReadOnlySpan<char> text, out int value)
    {
        value = 0;
        foreach (var c in text)
        {
            if (!char.IsAsciiDigit(c))
            {
                return false;
            }

            value = (value * 10) + (c - '0');
        }

        return true;
    }

    private static string? Value(JsonElement item, out double? value)
    {
        value = null;
        if (!item.TryGetProperty("value", out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Number || !element.TryGetDouble(out var number) || !double.IsFinite(number))
        {
            return "'value' is not a number";
        }

        value = number;
        return null;
    }

    /// <summary>Parameters take texts, numbers, booleans and null; properties only texts.</summary>
    private static string? Entries(JsonElement item, string field, bool allowAnyValue, out string? json)
    {
        json = "{}";
        if (!item.TryGetProperty(field, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            return $"'{field}' is not an object";
        }

        var count = 0;
        foreach (var entry in element.EnumerateObject())
        {
            if (++count > CollectLimits.MaxEntries)
            {
                return string.Create(CultureInfo.InvariantCulture, $"'{field}' has more than {CollectLimits.MaxEntries} entries");
            }

            if (CheckName(field + " key", entry.Name) is { } bad)
            {
                return bad;
            }

            var kind = entry.Value.ValueKind;
            if (kind == JsonValueKind.String && entry.Value.GetString()!.Length > CollectLimits.MaxTextChars)
            {
                return string.Create(CultureInfo.InvariantCulture, $"{field} '{entry.Name}' is longer than {CollectLimits.MaxTextChars} characters");
            }

            var allowed = kind == JsonValueKind.String
                || (allowAnyValue && kind is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null);
            if (!allowed)
            {
                return $"{field} '{entry.Name}' is not {(allowAnyValue ? "a text, number, boolean or null" : "a text")}";
            }
        }

        json = element.GetRawText();
        return null;
    }

    /// <summary>At most the first characters of a refused name, so a reason stays one short line.</summary>
    private static string Shown(string name)
    {
        var cut = name.Length > CollectLimits.MaxNameChars ? name[..CollectLimits.MaxNameChars] + "…" : name;
        return new string(cut.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }
}
