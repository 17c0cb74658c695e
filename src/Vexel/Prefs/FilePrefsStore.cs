using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Vexel;

/// <summary>
/// A preference store kept in one file. The file is a header line
/// <c>VexelPrefs 1 &lt;body bytes&gt; &lt;SHA-256 of the body, hex&gt;</c> followed by a UTF-8 JSON body
/// <c>{"int":{..},"float":{..},"string":{..}}</c>; floats that are not finite are the strings "NaN", "Infinity", "-Infinity".
/// <see cref="Save"/> writes a temporary file beside it, flushes it to disk and renames it over the old one, so a
/// crash leaves the old or the new content. A file that cannot be read is moved aside (<c>.corrupt-</c> and a UTC
/// time stamp) and the store starts empty; if it cannot be moved, the store refuses to save over it.
/// </summary>
public sealed class FilePrefsStore : MemoryPrefsStore
{
    public const string DefaultFileName = "prefs.dat";

    private const string Magic = "VexelPrefs";
    private const int FormatVersion = 1;
    private const int MaxHeaderBytes = 128;

    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private byte[]? _savedBody;
    private bool _keepUnreadableFile;

    /// <summary>A store in <see cref="App.DataFolder"/>.</summary>
    public FilePrefsStore()
        : this(System.IO.Path.Combine(App.DataFolder, DefaultFileName))
    {
    }

    public FilePrefsStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        RemoveTempFile();
        Load();
    }

    public string Path { get; }

    private string TempPath => Path + ".tmp";

    /// <summary>Writes the values if they changed since the last load or save. Failures are logged, never thrown.</summary>
    public override void Save()
    {
        base.Save();
        if (_keepUnreadableFile)
        {
            Log.Error("Prefs not saved, an unreadable file is in the way: " + Path);
            return;
        }

        var body = WriteBody();
        if (_savedBody is not null && body.AsSpan().SequenceEqual(_savedBody) && File.Exists(Path))
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using (var stream = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Encoding.ASCII.GetBytes(Header(body)));
                stream.Write(body);
                stream.Flush(flushToDisk: true);
            }

            File.Move(TempPath, Path, overwrite: true);
            _savedBody = body;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Prefs save failed: " + e.Message);
            RemoveTempFile();
        }
    }

    private static string Header(byte[] body) =>
        string.Create(CultureInfo.InvariantCulture, $"{Magic} {FormatVersion} {body.Length} {Convert.ToHexStringLower(SHA256.HashData(body))}\n");

    private void Load()
    {
        byte[] content;
        try
        {
            if (!File.Exists(Path))
            {
                return;
            }

            content = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Prefs file unreadable, kept as it is: " + e.Message);
            _keepUnreadableFile = true;
            return;
        }

        var problem = Parse(content);
        if (problem is null)
        {
            return;
        }

        DeleteAll();
        MoveAside(problem);
    }

    /// <summary>Fills the store from the file's bytes; answers what is wrong with them, or null.</summary>
    private string? Parse(byte[] content)
    {
        var newline = Array.IndexOf(content, (byte)'\n', 0, Math.Min(content.Length, MaxHeaderBytes));
        if (newline < 0)
        {
            return "no header";
        }

        var header = Encoding.ASCII.GetString(content, 0, newline).Split(' ');
        if (header.Length != 4 || header[0] != Magic)
        {
            return "not a prefs file";
        }

        if (header[1] != FormatVersion.ToString(CultureInfo.InvariantCulture))
        {
            return "unknown version " + header[1];
        }

        var body = content.AsSpan(newline + 1);
        if (!int.TryParse(header[2], NumberStyles.None, CultureInfo.InvariantCulture, out var length) || length != body.Length)
        {
            return "length " + body.Length + " instead of " + header[2];
        }

        if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(body)), header[3], StringComparison.Ordinal))
        {
            return "checksum mismatch";
        }

        try
        {
            using var document = JsonDocument.Parse(content.AsMemory(newline + 1));
            var problem = ReadBody(document.RootElement);
            if (problem is null)
            {
                _savedBody = body.ToArray();
            }

            return problem;
        }
        catch (JsonException)
        {
            return "malformed body";
        }
        catch (InvalidOperationException)
        {
            // The parser checks escaped texts only when a name or string is read: a lone surrogate lands here.
            return "invalid text in the body";
        }
    }

    private string? ReadBody(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return "body is not an object";
        }

        foreach (var section in root.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                return "section is not an object: " + section.Name;
            }

            foreach (var entry in section.Value.EnumerateObject())
            {
                var stored = section.Name switch
                {
                    "int" => TryStoreInt(entry),
                    "float" => TryStoreFloat(entry),
                    "string" => TryStoreString(entry),
                    _ => false,
                };
                if (!stored)
                {
                    return "bad entry in " + section.Name;
                }
            }
        }

        return null;
    }

    private bool TryStoreInt(JsonProperty entry)
    {
        if (entry.Value.ValueKind != JsonValueKind.Number || !entry.Value.TryGetInt32(out var value))
        {
            return false;
        }

        SetInt(entry.Name, value);
        return true;
    }

    private bool TryStoreFloat(JsonProperty entry)
    {
        float value;
        if (entry.Value.ValueKind == JsonValueKind.Number)
        {
            if (!entry.Value.TryGetSingle(out value))
            {
                return false;
            }
        }
        else if (entry.Value.ValueKind != JsonValueKind.String
            || !float.TryParse(entry.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            || float.IsFinite(value))
        {
            return false;
        }

        SetFloat(entry.Name, value);
        return true;
    }

    private bool TryStoreString(JsonProperty entry)
    {
        if (entry.Value.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        SetString(entry.Name, entry.Value.GetString()!);
        return true;
    }

    private byte[] WriteBody()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            WriteSection<int>(writer, "int", (w, name, v) => w.WriteNumber(name, v));
            WriteSection<float>(writer, "float", WriteFloat);
            WriteSection<string>(writer, "string", (w, name, v) => w.WriteString(name, v));
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteFloat(Utf8JsonWriter writer, string name, float value)
    {
        if (float.IsFinite(value))
        {
            writer.WriteNumber(name, value);
        }
        else
        {
            writer.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void WriteSection<T>(Utf8JsonWriter writer, string section, Action<Utf8JsonWriter, string, T> write)
    {
        writer.WriteStartObject(section);
        foreach (var (key, value) in Values)
        {
            if (value is T typed)
            {
                write(writer, key, typed);
            }
        }

        writer.WriteEndObject();
    }

    private void MoveAside(string problem)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = Path + ".corrupt-" + stamp;
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = Path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            File.Move(Path, aside);
            Log.Error("Prefs file unreadable (" + problem + "), moved aside: " + aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _keepUnreadableFile = true;
            Log.Error("Prefs file unreadable (" + problem + ") and not moved aside: " + e.Message);
        }
    }

    private void RemoveTempFile()
    {
        try
        {
            if (File.Exists(TempPath))
            {
                File.Delete(TempPath);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Prefs temp file not removed: " + e.Message);
        }
    }
}
