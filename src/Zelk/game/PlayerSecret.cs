using System.Globalization;

namespace Zelk;

/// <summary>The persistent player record, stored as "PlayerData".</summary>
[Serializable]
public class PlayerSecret : IData
{
    public const string DATE_TIME_FORMAT = "MM/dd/yyyy HH:mm:ss";

    /// <summary>Application version of the last start.</summary>
    public string lastVersion = string.Empty;

    /// <summary>Local date-time of the last save in <see cref="DATE_TIME_FORMAT"/> under the device's culture.</summary>
    public string lastPlayTime = string.Empty;

    public bool isNoAds;

    public int gold;

    /// <summary>The next level to play.</summary>
    public int level = 1;

    /// <summary>The level being played.</summary>
    public int levelTracking = 1;

    /// <summary>The last level whose first-play event was sent.</summary>
    public int levelFirstTime;

    public void AddLevel() => level += 1;

    /// <summary>The culture's own date and time separators stand in for "/" and ":".</summary>
    public void SaveLastPlayTime() => lastPlayTime = DateTime.Now.ToString(DATE_TIME_FORMAT, CultureInfo.CurrentCulture);

    /// <summary>The saved moment, or now when nothing readable is saved.</summary>
    public DateTime GetLastPlayDateTime()
    {
        if (string.IsNullOrEmpty(lastPlayTime))
        {
            return DateTime.Now;
        }

        // The text is month first whatever the culture, so the exact form comes first; the culture's own
        // order would swap day and month (or fail) wherever the day comes first.
        if (DateTime.TryParseExact(lastPlayTime, DATE_TIME_FORMAT, CultureInfo.CurrentCulture, DateTimeStyles.None, out var exact))
        {
            return exact;
        }

        return DateTime.TryParse(lastPlayTime, CultureInfo.CurrentCulture, DateTimeStyles.None, out var general) ? general : DateTime.Now;
    }
}
