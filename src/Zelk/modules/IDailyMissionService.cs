namespace Zelk;

/// <summary>
/// Daily missions by key. The progress and claim operations first start a new mission day when one is due;
/// the reward, skip and countdown queries do not. Progress stays in memory until <see cref="SaveData"/> or a new day.
/// </summary>
public interface IDailyMissionService
{
    void SetConfig(DailyMissionConfig[] configs);

    void AddValue(string keyName, int value);

    void SetValue(string keyName, int value);

    void SetValueIfHigher(string keyName, int value);

    int GetValue(string keyName);

    int GetConditionValue(string keyName);

    bool IsProgressDone(string keyName);

    bool IsClaimedReward(string keyName);

    bool IsRewardUnClaim(string keyName);

    /// <summary>Marks the reward claimed whether or not the target is reached.</summary>
    void ClaimReward(string keyName);

    int GetReward(string keyName);

    int GetSkipCost(string keyName);

    bool IsCanSkip(string keyName);

    /// <summary>Whole seconds until the next mission day starts, 1 to 86400.</summary>
    uint GetSecondsRemainTime();

    void SaveData();
}
