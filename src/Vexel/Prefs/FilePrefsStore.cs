using System.Globalization;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Microsoft.Win32.SafeHandles;

namespace Vexel;

/// <summary>
/// A preference store kept in one file. The file is a header line
/// <c>VexelPrefs 1 &lt;body bytes&gt; &lt;SHA-256 of the body, hex&gt;</c> followed by a UTF-8 JSON body
/// <c>{"int":{..},"float":{..},"string":{..}}</c>; floats that are not finite are the strings "NaN", "Infinity", "-Infinity".
/// <see cref="Save"/> writes a temporary file beside it, flushes it to disk and renames it over the old one, so a
/// crash leaves the old or the new content. Only a regular file of at most 64 MB is read (and written), and
/// opening never blocks: anything else in its place (a named pipe, a device, a directory, a broken link, a file
/// that is too large, damaged or unreadable) is moved aside (<c>.corrupt-</c> and a UTC time stamp) with an error
/// line and the store starts empty. While it cannot be moved, each save tries again and saves nothing over it.
/// The temporary name is cleared before each write: a file an interrupted save left there is deleted, anything
/// else (a directory, a link, a named pipe) is moved aside the same way, and the temporary file is only ever
/// created new, so no link is followed and no pipe is opened.
/// </summary>
public sealed class FilePrefsStore : MemoryPrefsStore
{
    public const string DefaultFileName = "prefs.dat";

    private const string Magic = "VexelPrefs";
    private const int FormatVersion = 1;
    private const int MaxHeaderBytes = 128;
    private const string AFile = "a file";
    private const string ADirectory = "a directory";

    /// <summary>The largest file read, and so the largest one written; a larger file is damaged.</summary>
    internal const long MaxFileBytes = 64L << 20;

    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly long _maxFileBytes;

    /// <summary>The <see cref="MemoryPrefsStore.Revision"/> and the body's SHA-256 that the file holds, from the last load or save.</summary>
    private long _savedRevision;
    private byte[]? _savedHash;

    /// <summary>Why the entry at <see cref="Path"/> is unusable, while it could not be moved aside.</summary>
    private string? _inTheWay;

    /// <summary>A store in <see cref="App.DataFolder"/>.</summary>
    public FilePrefsStore()
        : this(System.IO.Path.Combine(App.DataFolder, DefaultFileName))
    {
    }

    public FilePrefsStore(string path)
        : this(path, MaxFileBytes)
    {
    }

    /// <summary>A store with another size limit, so tests can reach it.</summary>
    internal FilePrefsStore(string path, long maxFileBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _maxFileBytes = maxFileBytes;
        Path = System.IO.Path.GetFullPath(path);
        ClearTempPath();
        Load();
    }

    public string Path { get; }

    private string TempPath => Path + ".tmp";

    private string LargerThan => "larger than " + _maxFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes";

    /// <summary>
    /// Writes the values if they changed since the last load or save, or if the file went missing; with nothing
    /// changed nothing is serialised. Failures are logged, never thrown.
    /// </summary>
    public override void Save()
    {
        base.Save();
        if (_inTheWay is not null)
        {
            if (!MoveAside(Path, FileProblem(_inTheWay)))
            {
                return;
            }

            _inTheWay = null;
        }

        if (Revision == _savedRevision && _savedHash is not null && File.Exists(Path))
        {
            return;
        }

        var body = WriteBody();
        var hash = SHA256.HashData(body);
        if (hash.AsSpan().SequenceEqual(_savedHash) && File.Exists(Path))
        {
            _savedRevision = Revision;
            return;
        }

        var header = Encoding.ASCII.GetBytes(Header(body.Length, hash));
        if (header.Length + body.Length > _maxFileBytes)
        {
            Log.Error("Prefs not saved, they would be " + LargerThan + " and unreadable: " + Path);
            return;
        }

        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (!ClearTempPath())
            {
                return;
            }

            using (var stream = new FileStream(TempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(header);
                stream.Write(body);
                stream.Flush(flushToDisk: true);
            }

            File.Move(TempPath, Path, overwrite: true);
            (_savedRevision, _savedHash) = (Revision, hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Prefs save failed: " + e.Message);
            ClearTempPath();
        }
    }

    private static string Header(int length, byte[] hash) =>
        string.Create(CultureInfo.InvariantCulture, $"{Magic} {FormatVersion} {length} {Convert.ToHexStringLower(hash)}\n");

    private void Load()
    {
        var content = ReadFile(out var problem);
        problem ??= content is null ? null : Parse(content);
        if (problem is null)
        {
            return;
        }

        DeleteAll();
        if (!MoveAside(Path, FileProblem(problem)))
        {
            _inTheWay = problem;
        }
    }

    /// <summary>The file's bytes; null when there is none, or with <paramref name="problem"/> saying why the entry in its place is unusable.</summary>
    private byte[]? ReadFile(out string? problem)
    {
        using var handle = OpenFile(out problem);
        if (handle is null)
        {
            return null;
        }

        try
        {
            long size;
            if (OperatingSystem.IsLinux())
            {
                var (kind, length) = UnixFile.Describe(handle);
                if (kind != UnixFile.Kind.Regular)
                {
                    problem = kind == UnixFile.Kind.Directory ? ADirectory : "not a regular file";
                    return null;
                }

                size = length;
            }
            else
            {
                size = RandomAccess.GetLength(handle);
            }

            if (size > _maxFileBytes)
            {
                problem = LargerThan;
                return null;
            }

            var content = new byte[size];
            var read = 0;
            for (int n; read < content.Length && (n = RandomAccess.Read(handle, content.AsSpan(read), read)) > 0;)
            {
                read += n;
            }

            return read == content.Length ? content : content[..read];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "unreadable: " + e.Message;
            return null;
        }
    }

    /// <summary>
    /// A handle on the file for reading, or null. On Linux the open does not block and what it opened is checked
    /// after; elsewhere a directory is caught first, and named pipes are not expected in a data folder.
    /// </summary>
    private SafeFileHandle? OpenFile(out string? problem)
    {
        problem = null;
        if (OperatingSystem.IsLinux())
        {
            var handle = UnixFile.OpenRead(Path, out var error);
            if (handle is null)
            {
                problem = error switch
                {
                    UnixFile.NotADirectory => null,
                    UnixFile.NoSuchEntry => IsLink(Path) ? "a broken link" : null,
                    _ => "cannot be opened: " + Marshal.GetPInvokeErrorMessage(error),
                };
            }

            return handle;
        }

        if (Directory.Exists(Path))
        {
            problem = ADirectory;
            return null;
        }

        try
        {
            return File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            problem = IsLink(Path) ? "a broken link" : null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "cannot be opened: " + e.Message;
            return null;
        }
    }

    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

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

        var hash = SHA256.HashData(body);
        if (!string.Equals(Convert.ToHexStringLower(hash), header[3], StringComparison.Ordinal))
        {
            return "checksum mismatch";
        }

        try
        {
            using var document = JsonDocument.Parse(content.AsMemory(newline + 1));
            var problem = ReadBody(document.RootElement);
            if (problem is null)
            {
                (_savedRevision, _savedHash) = (Revision, hash);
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

    private static string FileProblem(string problem) => "Prefs file unreadable (" + problem + ")";

    /// <summary>Moves whatever is at <paramref name="path"/> aside and logs it after <paramref name="what"/>; false, logged too, when it cannot.</summary>
    private static bool MoveAside(string path, string what)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var aside = path + ".corrupt-" + stamp;
        for (var n = 1; System.IO.Path.Exists(aside); n++)
        {
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        try
        {
            if (Directory.Exists(path) && !IsLink(path))
            {
                Directory.Move(path, aside);
            }
            else
            {
                File.Move(path, aside);
            }

            Log.Error(what + ", moved aside: " + aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(what + " and not moved aside, so nothing is saved over it: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Makes way for a new temporary file: deletes one an interrupted save left, moves anything else aside.
    /// False, logged, when something stays.
    /// </summary>
    private bool ClearTempPath()
    {
        try
        {
            var taken = TakenBy(TempPath);
            if (taken is null)
            {
                return true;
            }

            if (taken == AFile)
            {
                File.Delete(TempPath);
                return true;
            }

            return MoveAside(TempPath, "Prefs temporary name taken by " + taken);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Prefs temporary file not removed, so nothing is saved: " + e.Message);
            return false;
        }
    }

    /// <summary>What stands at <paramref name="path"/> itself, links not followed: <see cref="AFile"/>, another description, or null for nothing.</summary>
    private static string? TakenBy(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            return UnixFile.DescribeEntry(path) switch
            {
                null => null,
                UnixFile.Kind.Regular => AFile,
                UnixFile.Kind.Directory => ADirectory,
                _ => "something that is not a file",
            };
        }

        var entry = new FileInfo(path);
        return entry.LinkTarget is not null ? "a link"
            : entry.Exists ? AFile
            : Directory.Exists(path) ? ADirectory
            : null;
    }
}
