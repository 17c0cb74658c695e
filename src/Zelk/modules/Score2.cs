namespace Zelk;

/// <summary>A pair of scores for two-board views.</summary>
[Serializable]
public struct Score2
{
    public int x;
    public int y;

    public Score2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }
}
