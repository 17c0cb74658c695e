using System.Globalization;

namespace Zelk;

/// <summary>Clock text such as a countdown: set the total once, then read the parts or the text.</summary>
public class TimeModule : ITimeService
{
    public long totalSeconds;
    public int days;
    public int hours;
    public int minutes;
    public int seconds;
    public string format = "00";
    public string split = ":";
    public string split2 = " : ";

    /// <summary>A negative total gives negative parts.</summary>
    public void SetTotalSeconds(int seconds)
    {
        totalSeconds = seconds;
        days = seconds / 86400;
        hours = (seconds / 3600) - (days * 24);
        minutes = seconds % 3600 / 60;
        this.seconds = seconds % 60;
    }

    public int GetSeconds() => seconds;

    public int GetMinutes() => minutes;

    public int GetHours() => hours;

    /// <summary>From the largest non-zero part down; the seconds alone when no part is above 0.</summary>
    public string GetTimeString(bool withSpace)
    {
        if (days > 0)
        {
            return Join(withSpace, days, hours, minutes, seconds);
        }

        if (hours > 0)
        {
            return Join(withSpace, hours, minutes, seconds);
        }

        return minutes > 0 ? Join(withSpace, minutes, seconds) : Join(withSpace, seconds);
    }

    /// <summary>Always hours, minutes and seconds, with the days in front when there are any.</summary>
    public string GetTimeStringMin3(bool withSpace) =>
        days > 0 ? Join(withSpace, days, hours, minutes, seconds) : Join(withSpace, hours, minutes, seconds);

    private string Join(bool withSpace, params int[] parts) =>
        string.Join(withSpace ? split2 : split, parts.Select(p => p.ToString(format, CultureInfo.InvariantCulture)));
}
