namespace Zelk;

/// <summary>The game's configuration asset.</summary>
[Serializable]
public class GameConfig
{
    public _EmptyConfig? emptyConfig;
}
