namespace Zelk;

/// <summary>
/// How many times each event name has been pushed on this install, as an int under "EventCount." + name in the
/// plain store. Durable with the hub's saves, not here.
/// </summary>
public class EventCountModule
{
    public const string COUNT_PREFIX = "EventCount.";

    private readonly IDataService m_Data;

    public EventCountModule(IDataService dataService) => m_Data = dataService;

    public string GetSaveKey(string eventID) => COUNT_PREFIX + eventID;

    public int GetCount(string eventID) => m_Data.GetInt(GetSaveKey(eventID), 0);

    /// <summary>Answers the new count.</summary>
    public int IncreaseCount(string eventID)
    {
        var count = GetCount(eventID) + 1;
        m_Data.SetInt(GetSaveKey(eventID), count);
        return count;
    }

    public void ResetCount(string eventID) => m_Data.SetInt(GetSaveKey(eventID), 0);
}
