using Vexel;

namespace Zelk;

/// <summary>The game's configuration asset (<c>assets/config/GameConfig.json</c>).</summary>
[Serializable]
public class GameConfig : ConfigAsset
{
    public _EmptyConfig? emptyConfig;
}
