using System.Diagnostics.CodeAnalysis;
using System.Text;
using System.Text.Json;

namespace Vexel;

/// <summary>
/// The configuration assets one engine has loaded, by path inside <see cref="Resources.Root"/> (see
/// <see cref="ConfigAsset"/> for the files). Loading a path again, or reaching it through another asset's
/// reference, gives the same object; references are resolved while the file is read, so assets that point
/// at each other in a cycle load once each. A load that fails leaves out every asset it started.
/// <para>
/// It is an engine system that hooks no stage: the engine owns it, so each engine starts with none loaded, and
/// <see cref="Resources.Load{T}"/> finds it through <see cref="Engine.GetSystem{T}"/>. It also works on its own,
/// without an engine, for checks before the window opens and for editor tools.
/// </para>
/// </summary>
public sealed class ConfigAssetCache : EngineSystem
{
    public const string Extension = ".json";

    private const string IndexKey = "ConfigAssetIndex";
    private static readonly byte[] s_byteOrderMark = [0xEF, 0xBB, 0xBF];

    /// <summary>By full file path, so assets of another <see cref="Resources.Root"/> are others.</summary>
    private readonly Dictionary<string, ConfigAsset> _assets = new(StringComparer.Ordinal);

    /// <summary>False to build all metadata by reflection, as for assemblies that name no generated metadata.</summary>
    private readonly bool _generatedMetadata;
    private JsonSerializerOptions? _options;
    private Reading? _reading;
    private List<string>? _started;

    public ConfigAssetCache()
        : this(generatedMetadata: true)
    {
    }

    internal ConfigAssetCache(bool generatedMetadata) => _generatedMetadata = generatedMetadata;

    /// <summary>How many assets are loaded.</summary>
    public int Count
    {
        get
        {
            lock (_assets)
            {
                return _assets.Count;
            }
        }
    }

    /// <summary>The asset at <paramref name="path"/> and every asset it refers to. Throws <see cref="ConfigAssetException"/> when one is missing or malformed.</summary>
    public T Load<T>(string path)
        where T : ConfigAsset => (T)Load(typeof(T), path);

    /// <summary>
    /// Like <see cref="Load{T}"/>, with the fault as text instead of an exception: one call that tells a game,
    /// before its window opens, whether its configuration is sound and what is wrong with it in words.
    /// </summary>
    public bool TryLoad<T>(string path, [NotNullWhen(true)] out T? asset, [NotNullWhen(false)] out string? problem)
        where T : ConfigAsset
    {
        try
        {
            asset = Load<T>(path);
            problem = null;
            return true;
        }
        catch (ConfigAssetException e)
        {
            asset = null;
            problem = e.Message;
            return false;
        }
    }

    internal ConfigAsset Load(Type type, string path)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(path);
        lock (_assets)
        {
            var outermost = _started is null;
            _started ??= [];
            try
            {
                return LoadFile(type, path, reference: false, index: null);
            }
            catch when (outermost)
            {
                foreach (var file in _started)
                {
                    _assets.Remove(file);
                }

                throw;
            }
            finally
            {
                if (outermost)
                {
                    _started = null;
                }
            }
        }
    }

    /// <summary>The asset a field refers to, while another asset is read; faults are thrown for the reader to place in the referring file.</summary>
    internal ConfigAsset LoadReference(Type type, string path, int? index) => LoadFile(type, path, reference: true, index);

    /// <summary>A fault of a reference; <paramref name="index"/> is the entry of an array or list.</summary>
    internal static JsonException ReferenceFault(string reason, int? index)
    {
        var fault = new JsonException(reason);
        fault.Data[IndexKey] = index;
        return fault;
    }

    /// <summary>Called when the reader creates an asset object, before its fields are read, so that references back to it find it.</summary>
    internal void OnAssetCreated(object created)
    {
        if (_reading is not { Asset: null } reading || created.GetType() != reading.Type)
        {
            throw new JsonException("holds an asset written out in place; an asset refers to another by its path, from a field, an array or a list.");
        }

        Register(reading, (ConfigAsset)created);
    }

    protected internal override void Run(FrameStage stage)
    {
    }

    private ConfigAsset LoadFile(Type type, string path, bool reference, int? index)
    {
        var parts = Resources.SplitPath(path);
        var name = parts is null ? path : string.Join('/', parts);
        var relative = name + Extension;
        if (parts is null)
        {
            throw Fault(string.IsNullOrEmpty(path) ? "no asset path given." : "the path " + path + " leaves the assets folder.");
        }

        var file = Resources.FileOf(parts, Extension);
        if (_assets.TryGetValue(file, out var loaded))
        {
            return type.IsInstanceOfType(loaded)
                ? loaded
                : throw Fault(name + " is a " + loaded.GetType().Name + ", not a " + type.Name + ".");
        }

        if (type.IsAbstract)
        {
            throw Fault(name + " cannot be read as a " + type.Name + ", which is abstract.");
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Fault(reference ? "refers to " + name + ", which is missing (no file " + relative + ")." : "the asset is missing (no file " + file + ").");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Fault((reference ? "refers to " + name + ", which " : "the asset ") + "cannot be read: " + e.Message);
        }

        if (bytes.AsSpan().StartsWith(s_byteOrderMark))
        {
            bytes = bytes[s_byteOrderMark.Length..];
        }

        var outer = _reading;
        var reading = new Reading(type, name, file);
        _reading = reading;
        try
        {
            _options ??= ConfigAssetJson.CreateOptions(this, _generatedMetadata);
            var asset = JsonSerializer.Deserialize(bytes, type, _options) as ConfigAsset
                ?? throw new ConfigAssetException(relative, null, null, null, "holds null instead of a " + type.Name + ".");

            // A type with a converter of its own is created without the creation call.
            if (reading.Asset is null)
            {
                Register(reading, asset);
            }

            return asset;
        }
        catch (JsonException e)
        {
            throw InFile(relative, bytes, e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException)
        {
            throw new ConfigAssetException(relative, null, null, FieldOf(e.Message), type.Name + " cannot be read: " + Reason(e.Message), e);
        }
        finally
        {
            _reading = outer;
        }

        Exception Fault(string reason) => reference ? ReferenceFault(reason, index) : new ConfigAssetException(relative, null, null, null, reason);
    }

    private void Register(Reading reading, ConfigAsset asset)
    {
        reading.Asset = asset;
        asset.Path = reading.Name;
        _assets[reading.File] = asset;
        _started!.Add(reading.File);
    }

    private static ConfigAssetException InFile(string relative, byte[] bytes, JsonException e)
    {
        long? line = e.LineNumber + 1;
        long? position = e.LineNumber is { } at ? Column(bytes, at, e.BytePositionInLine ?? 0) : null;
        var field = e.Path is null ? null : e.Path.TrimStart('$').TrimStart('.');
        if (e.Data[IndexKey] is int index)
        {
            field += "[" + index + "]";
        }

        return new ConfigAssetException(relative, line, position, field, Reason(e.Message), e);
    }

    /// <summary>The character column, from 1, of a byte position in a line (both from 0).</summary>
    private static long Column(byte[] bytes, long line, long bytePosition)
    {
        var start = 0;
        for (var l = 0L; l < line && start < bytes.Length; l++)
        {
            var next = Array.IndexOf(bytes, (byte)'\n', start);
            start = next < 0 ? bytes.Length : next + 1;
        }

        var length = (int)Math.Min(bytePosition, bytes.Length - start);
        return Encoding.UTF8.GetCharCount(bytes, start, length) + 1;
    }

    /// <summary>The reader's message without the location it appends, which the asset's fault gives in its own words.</summary>
    private static string Reason(string message)
    {
        var cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }

        return cut < 0 ? message : message[..cut];
    }

    private static string? FieldOf(string message)
    {
        var at = message.IndexOf(" Path: $", StringComparison.Ordinal);
        if (at < 0)
        {
            return null;
        }

        var path = message[(at + " Path: $".Length)..].TrimStart('.');
        var end = path.IndexOf(' ', StringComparison.Ordinal);
        return (end < 0 ? path : path[..end]).TrimEnd('.');
    }

    /// <summary>The file being read, and the asset object once the reader has created it.</summary>
    private sealed class Reading(Type type, string name, string file)
    {
        public Type Type { get; } = type;

        public string Name { get; } = name;

        public string File { get; } = file;

        public ConfigAsset? Asset { get; set; }
    }
}
