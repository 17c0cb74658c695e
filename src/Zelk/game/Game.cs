namespace Zelk;

/// <summary>The state of the running level. One per process (<c>Pool.Get&lt;Game&gt;()</c>); never stored.</summary>
[Serializable]
public class Game : IData
{
    /// <summary>While set, the player record is not saved (a reset cheat ran).</summary>
    public bool isDebugReset;

    public int emptyData;

    /// <summary>Minimum seconds between two end-of-level adverts; 0 until the A/B test controller sets it.</summary>
    public float timeDelayFullAds;

    /// <summary>Local clock.</summary>
    public DateTime timeStartLevel;

    /// <summary>Local clock.</summary>
    public DateTime timeEndLevel;

    public GameState gameState;

    /// <summary>Whole seconds from level start to level end, truncated toward zero.</summary>
    public int TimeFinishLevel => (int)(timeEndLevel - timeStartLevel).TotalSeconds;

    public bool IsWin => gameState == GameState.Win;

    public void SetGameState(GameState state) => gameState = state;

    public void SetTimeStartLevel() => timeStartLevel = DateTime.Now;

    public void SetTimeEndLevel() => timeEndLevel = DateTime.Now;
}
