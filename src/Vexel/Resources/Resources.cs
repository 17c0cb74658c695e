namespace Vexel;

/// <summary>
/// The app's built-in assets, by path inside <see cref="Root"/> with '/' separators and without extension.
/// Textures are PNG or JPEG files (.png, .jpg, .jpeg), decoded once and shared; binary assets are .bytes files;
/// configuration assets (<see cref="ConfigAsset"/>) are .json files held by the current engine's
/// <see cref="ConfigAssetCache"/>. Paths that are rooted or climb out of the root are refused.
/// </summary>
public static class Resources
{
    public const string BinaryExtension = ".bytes";

    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);
    private static string s_root = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The assets folder; defaults to <c>assets</c> next to the executable. Setting it drops the loaded textures.</summary>
    public static string Root
    {
        get => s_root;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            lock (s_textures)
            {
                s_root = value;
                s_textures.Clear();
            }
        }
    }

    /// <summary>
    /// The asset at <paramref name="path"/> as a <typeparamref name="T"/>: a texture, or null when there is none; or a
    /// configuration asset from the current engine's <see cref="ConfigAssetCache"/>, which throws
    /// <see cref="ConfigAssetException"/> when it is missing or malformed, since a game cannot run without its configuration.
    /// </summary>
    public static T? Load<T>(string path)
        where T : class
    {
        if (typeof(T) == typeof(Texture2D))
        {
            return LoadTexture(path) as T;
        }

        if (ConfigAssetJson.IsAsset(typeof(T)))
        {
            var cache = Engine.Current?.GetSystem<ConfigAssetCache>()
                ?? throw new InvalidOperationException("Configuration assets load through the running engine's ConfigAssetCache, and there is none.");
            return (T)(object)cache.Load(typeof(T), path);
        }

        throw new NotSupportedException("Resources cannot load " + typeof(T).Name);
    }

    /// <summary>The shared texture at <paramref name="path"/>, or null when there is no image there.</summary>
    public static Texture2D? LoadTexture(string path)
    {
        lock (s_textures)
        {
            if (s_textures.TryGetValue(path, out var loaded))
            {
                return loaded;
            }

            var file = Find(path, s_imageExtensions);
            if (file is null)
            {
                return null;
            }

            var bytes = ReadFile(file);
            if (bytes is null)
            {
                return null;
            }

            var texture = new Texture2D(1, 1) { Name = Path.GetFileName(path) };
            if (!texture.LoadImage(bytes))
            {
                Log.Error("Resource is not an image: " + path);
                return null;
            }

            s_textures[path] = texture;
            return texture;
        }
    }

    /// <summary>The bytes of the binary asset at <paramref name="path"/> (a .bytes file), or null when there is none.</summary>
    public static byte[]? LoadBytes(string path)
    {
        var file = Find(path, [BinaryExtension]);
        return file is null ? null : ReadFile(file);
    }

    private static byte[]? ReadFile(string file)
    {
        try
        {
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Resource unreadable: " + e.Message);
            return null;
        }
    }

    /// <summary>The parts of <paramref name="path"/>, or null when it is empty, rooted or climbs out of the root.</summary>
    internal static string[]? SplitPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var parts = path.Split('/', '\\');
        return Path.IsPathRooted(path) || parts.Any(p => p is "" or "." or "..") ? null : parts;
    }

    /// <summary>The file of the asset made of <paramref name="parts"/> with <paramref name="extension"/>, inside the current root.</summary>
    internal static string FileOf(string[] parts, string extension) => Path.Combine([s_root, .. parts]) + extension;

    private static string? Find(string path, string[] extensions)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        if (SplitPath(path) is not { } parts)
        {
            Log.Warning("Resource path refused: " + path);
            return null;
        }

        return extensions.Select(e => FileOf(parts, e)).FirstOrDefault(File.Exists);
    }
}
