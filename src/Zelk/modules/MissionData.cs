namespace Zelk;

/// <summary>The stored progress of one daily mission for the current mission day.</summary>
[Serializable]
public class MissionData
{
    public string KeyName;
    public int Value;
    public bool IsClaimed;

    /// <summary>Kept in the stored record for the game; the module never changes it.</summary>
    public bool IsDone;

    public MissionData(string keyName)
    {
        KeyName = keyName;
    }
}
