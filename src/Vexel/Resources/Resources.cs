namespace Vexel;

/// <summary>
/// The app's built-in assets, by path inside <see cref="Root"/> with '/' separators and without extension.
/// Textures are PNG or JPEG files (.png, .jpg, .jpeg), decoded once and shared; binary assets are .bytes files.
/// Paths that are rooted or climb out of the root are refused.
/// </summary>
public static class Resources
{
    public const string BinaryExtension = ".bytes";

    private static readonly string[] s_imageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly Dictionary<string, Texture2D> s_textures = new(StringComparer.Ordinal);
    private static string s_root = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>The assets folder; defaults to <c>assets</c> next to the executable. Setting it drops the loaded textures and configuration assets.</summary>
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

            ConfigAsset.Clear();
        }
    }

    /// <summary>The asset at <paramref name="path"/> as a <typeparamref name="T"/>, or null when there is none: a texture, else a configuration asset.</summary>
    public static T? Load<T>(string path)
        where T : class => typeof(T) == typeof(Texture2D) ? LoadTexture(path) as T : ConfigAsset.Load<T>(path);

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

    /// <summary>The file of the asset at <paramref name="path"/> with <paramref name="extension"/>, or null when there is none or the path is refused.</summary>
    internal static string? FindFile(string path, string extension) => Find(path, [extension]);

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

    private static string? Find(string path, string[] extensions)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var parts = path.Split('/', '\\');
        if (Path.IsPathRooted(path) || parts.Any(p => p is "" or "." or ".."))
        {
            Log.Warning("Resource path refused: " + path);
            return null;
        }

        var stem = Path.Combine([s_root, .. parts]);
        return extensions.Select(e => stem + e).FirstOrDefault(File.Exists);
    }
}
