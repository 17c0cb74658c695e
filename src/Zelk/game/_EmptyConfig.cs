namespace Zelk;

/// <summary>The pattern for a new configuration asset.</summary>
[Serializable]
public class _EmptyConfig
{
    public int configData;
}
