using Vexel;

namespace Zelk;

/// <summary>The pattern for a new configuration asset (<c>assets/config/EmptyConfig.json</c>).</summary>
[Serializable]
public class _EmptyConfig : ConfigAsset
{
    public int configData;
}
