using Vexel;

namespace Zelk;

/// <summary>Loads an image from the app's built-in resources.</summary>
public interface ILoadResourceService
{
    /// <summary>The texture at <paramref name="path"/> (inside the resources, without extension), or null.</summary>
    Texture2D? LoadTexture2D(string path);
}
