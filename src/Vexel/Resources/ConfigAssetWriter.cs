using System.Text;
using System.Text.Json;

namespace Vexel;

/// <summary>
/// Saves configuration assets, for editor tools such as the sheet importer. The text is stable, so saving an
/// asset that did not change changes no byte: UTF-8 without byte order mark, two-space indents, fields in
/// declaration order (base class first), LF line ends and a final newline, numbers in invariant form (floats
/// in their shortest form that reads back the same), references as the other assets' paths.
/// </summary>
public static class ConfigAssetWriter
{
    private static readonly JsonSerializerOptions s_options = ConfigAssetJson.CreateOptions(null);

    /// <summary>The asset's file text. Throws <see cref="InvalidOperationException"/> when it refers to an asset that has no path yet.</summary>
    public static string ToJson(ConfigAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return JsonSerializer.Serialize(asset, asset.GetType(), s_options) + "\n";
    }

    /// <summary>Writes the asset to the file of its <see cref="ConfigAsset.Path"/>; see <see cref="Save(ConfigAsset, string)"/>.</summary>
    public static bool Save(ConfigAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Save(asset, asset.Path ?? throw new InvalidOperationException("The " + asset.GetType().Name + " has no path yet; save it with one."));
    }

    /// <summary>
    /// Writes the asset to <paramref name="path"/> inside <see cref="Resources.Root"/> and makes that its path, which an
    /// asset keeps once it has one (a first save that fails leaves it without). The file is replaced whole (a temporary
    /// file, flushed, renamed over it), so a crash leaves the old or the new text; it is left untouched when it already
    /// holds these bytes. True when it was written; a write that fails throws.
    /// </summary>
    public static bool Save(ConfigAsset asset, string path)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var parts = Resources.SplitPath(path) ?? throw new ArgumentException("Not an asset path inside the assets folder: " + path, nameof(path));
        var name = string.Join('/', parts);
        if (asset.Path is not null && asset.Path != name)
        {
            throw new InvalidOperationException("The " + asset.GetType().Name + " is the asset " + asset.Path + "; it cannot be saved as " + name + ".");
        }

        // The path is set first, so that an asset that refers to itself writes its own path; a save that fails
        // takes it back, so the asset can still be saved elsewhere.
        var unnamed = asset.Path is null;
        asset.Path = name;
        try
        {
            return Write(Encoding.UTF8.GetBytes(ToJson(asset)), Resources.FileOf(parts, ConfigAssetCache.Extension));
        }
        catch when (unnamed)
        {
            asset.Path = null;
            throw;
        }
    }

    private static bool Write(byte[] bytes, string file)
    {
        if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
        {
            return false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temp = file + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, file, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }

        return true;
    }
}
