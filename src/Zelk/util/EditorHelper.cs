using Vexel;

namespace Zelk;

public static class EditorHelper
{
    /// <summary>Does nothing: the running game never writes its configuration assets; the editor tools save them with <see cref="ConfigAssetWriter"/>.</summary>
    public static void SetDirtyAndSave(ConfigAsset asset)
    {
    }
}
