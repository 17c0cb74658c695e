using Vexel;

namespace Zelk;

/// <summary>One daily mission: a counter with a target and a reward, reset every day.</summary>
[Serializable]
public class DailyMissionConfig : ConfigAsset
{
    public string KeyName = string.Empty;

    /// <summary>The mission is done when its progress reaches this.</summary>
    public int ConditionValue;

    /// <summary>Whether the game may offer a skip; the skip itself belongs to the game.</summary>
    public bool IsCanSkip;

    public int RewardEarn;

    public int SkipCost;
}
