namespace Zelk;

/// <summary>The pattern for a new data class.</summary>
[Serializable]
public class Empty
{
    public int emptyData;
}
