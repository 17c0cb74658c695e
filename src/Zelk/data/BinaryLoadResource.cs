using Vexel;

namespace Zelk;

/// <summary>Images kept as raw binary assets and decoded into a new texture on every load.</summary>
public class BinaryLoadResource : ILoadResourceService
{
    /// <summary>Null for an empty path, a missing binary asset, or bytes that are not a PNG or JPEG image.</summary>
    public Texture2D? LoadTexture2D(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        var bytes = Resources.LoadBytes(path);
        if (bytes is null)
        {
            return null;
        }

        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(bytes))
        {
            Log.Error("Binary resource is not an image: " + path);
            return null;
        }

        return texture;
    }
}
