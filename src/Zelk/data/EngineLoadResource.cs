using Vexel;

namespace Zelk;

/// <summary>Images through the engine's resource loader (PNG or JPEG assets, shared once loaded).</summary>
public class EngineLoadResource : ILoadResourceService
{
    public Texture2D? LoadTexture2D(string path) => string.IsNullOrEmpty(path) ? null : Resources.Load<Texture2D>(path);
}
