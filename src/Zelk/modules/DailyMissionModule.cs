namespace Zelk;

/// <summary>
/// Daily missions kept in a data service: the progress table under one key and the local time of the last
/// reset under another. A mission day runs from the change hour to the next day's change hour, by the device's
/// local clock, so progress made before that hour counts into the previous day. The first progress or claim
/// call in a mission day other than the last reset's starts the table over, however many days lie between,
/// also in a later launch: the first launch stores its time as the last reset.
/// </summary>
public class DailyMissionModule : IDailyMissionService
{
    private readonly string m_SaveKey;
    private readonly string m_LastDayKey;
    private readonly int m_HourChangeDay;
    private readonly IDataService m_Data;
    private DateTime? m_LastDay;
    private readonly Dictionary<string, DailyMissionConfig> m_Configs = [];
    private Dictionary<string, MissionData> m_MissionData = [];
    private readonly TimeProvider m_Clock;

    /// <param name="hourChangeDay">The local hour, 0 to 23, from which a new calendar day is a new mission day.</param>
    /// <param name="clock">The local clock; the system's when not given.</param>
    public DailyMissionModule(string saveKey, string lastDayKey, int hourChangeDay, IDataService data, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(saveKey);
        ArgumentNullException.ThrowIfNull(lastDayKey);
        ArgumentNullException.ThrowIfNull(data);
        ArgumentOutOfRangeException.ThrowIfNegative(hourChangeDay);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hourChangeDay, 23);
        m_SaveKey = saveKey;
        m_LastDayKey = lastDayKey;
        m_HourChangeDay = hourChangeDay;
        m_Data = data;
        m_Clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Registers the definitions (a later duplicate key wins) and reads the stored table; with none stored a
    /// fresh one is written. A configured mission missing from a stored table starts fresh.
    /// </summary>
    public void SetConfig(DailyMissionConfig[] configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        foreach (var config in configs)
        {
            m_Configs[config.KeyName] = config;
        }

        var stored = m_Data.GetObject<Dictionary<string, MissionData>?>(m_SaveKey, null);
        if (stored is null)
        {
            BuildEmptyTable();
            return;
        }

        m_MissionData = stored;
        foreach (var key in m_Configs.Keys)
        {
            if (!m_MissionData.ContainsKey(key))
            {
                m_MissionData[key] = new MissionData(key);
            }
        }
    }

    public void AddValue(string keyName, int value)
    {
        CheckNewDay();
        Mission(keyName).Value += value;
    }

    public void SetValue(string keyName, int value)
    {
        CheckNewDay();
        Mission(keyName).Value = value;
    }

    public void SetValueIfHigher(string keyName, int value)
    {
        CheckNewDay();
        var mission = Mission(keyName);
        if (value > mission.Value)
        {
            mission.Value = value;
        }
    }

    public int GetValue(string keyName)
    {
        CheckNewDay();
        return Mission(keyName).Value;
    }

    public int GetConditionValue(string keyName)
    {
        CheckNewDay();
        return Config(keyName).ConditionValue;
    }

    public bool IsProgressDone(string keyName)
    {
        CheckNewDay();
        return Mission(keyName).Value >= Config(keyName).ConditionValue;
    }

    public bool IsClaimedReward(string keyName)
    {
        CheckNewDay();
        return Mission(keyName).IsClaimed;
    }

    public bool IsRewardUnClaim(string keyName) => IsProgressDone(keyName) && !IsClaimedReward(keyName);

    public void ClaimReward(string keyName)
    {
        CheckNewDay();
        Mission(keyName).IsClaimed = true;
    }

    public int GetReward(string keyName) => Config(keyName).RewardEarn;

    public int GetSkipCost(string keyName) => Config(keyName).SkipCost;

    public bool IsCanSkip(string keyName) => Config(keyName).IsCanSkip;

    /// <summary>Counts down to the change hour, the moment a new mission day can start.</summary>
    public uint GetSecondsRemainTime()
    {
        var now = Now();
        var target = now.Date.AddHours(m_HourChangeDay);
        if (now >= target)
        {
            target = target.AddDays(1);
        }

        return (uint)(target - now).TotalSeconds;
    }

    public void SaveData()
    {
        m_Data.SetObject(m_SaveKey, m_MissionData);
        m_Data.Save();
    }

    private DateTime Now() => m_Clock.GetLocalNow().DateTime;

    /// <summary>
    /// Compares whole mission days, so a last reset on the same day of another year still starts a new day. With
    /// no readable reset time stored, now becomes the last reset and is stored, so the next launch can tell.
    /// </summary>
    private void CheckNewDay()
    {
        var now = Now();
        if (m_LastDay is null)
        {
            m_LastDay = m_Data.GetObject<DateTime?>(m_LastDayKey, null);
            if (m_LastDay is null)
            {
                m_LastDay = now;
                m_Data.SetObject(m_LastDayKey, now);
            }
        }

        if (MissionDay(m_LastDay.Value) == MissionDay(now))
        {
            return;
        }

        BuildEmptyTable();
        m_LastDay = now;
        m_Data.SetObject(m_LastDayKey, now);
    }

    /// <summary>The day number of the calendar date on which the mission day holding <paramref name="time"/> began.</summary>
    private int MissionDay(DateTime time) => DateOnly.FromDateTime(time).DayNumber - (time.Hour < m_HourChangeDay ? 1 : 0);

    /// <summary>Every configured mission with no progress, written under the save key (the data service is not saved).</summary>
    private void BuildEmptyTable()
    {
        m_MissionData.Clear();
        foreach (var key in m_Configs.Keys)
        {
            m_MissionData[key] = new MissionData(key);
        }

        m_Data.SetObject(m_SaveKey, m_MissionData);
    }

    private DailyMissionConfig Config(string keyName) =>
        m_Configs.TryGetValue(keyName, out var config) ? config : throw new KeyNotFoundException("No daily mission is configured under " + keyName);

    private MissionData Mission(string keyName)
    {
        Config(keyName);
        return m_MissionData[keyName];
    }
}
