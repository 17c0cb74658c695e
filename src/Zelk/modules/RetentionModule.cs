using System.Globalization;
using Vexel;

namespace Zelk;

/// <summary>
/// Remembers the first and the last play and counts the calendar dates played on (<see cref="GetCountDate"/>) and
/// the whole days since the first play, plus one (<see cref="GetCountDay"/>). Times are local wall-clock ticks
/// without a zone, taken from the server-time module, and stored as decimal text.
/// </summary>
public class RetentionModule
{
    public const string FIRST_TIME_KEY = "Retention.FirstTime";
    public const string LAST_TIME_KEY = "Retention.LastTime";
    public const string COUNT_DATE_KEY = "Retention.CountDate";
    public const string COUNT_DAY_KEY = "Retention.CountDay";

    private readonly IDataService m_Data;
    private readonly ITimeServer m_Time;
    private DateTime m_FirstTime;
    private DateTime m_LastTime;
    private int m_CountDate = 1;
    private int m_CountDay = 1;

    public RetentionModule(IDataService dataService, ITimeServer timeServer)
    {
        ArgumentNullException.ThrowIfNull(dataService);
        ArgumentNullException.ThrowIfNull(timeServer);
        m_Data = dataService;
        m_Time = timeServer;
    }

    public int GetCountDate() => m_CountDate;

    public int GetCountDay() => m_CountDay;

    /// <summary>
    /// One update: a date change since the last update adds one to the date count, and the day count becomes the
    /// whole days since the first play plus one (kept when the clock is before the first play). A stored time that
    /// is not a tick count (a damaged or hand-edited record) counts as missing and is stamped afresh.
    /// </summary>
    public void UpdateTimeNow()
    {
        var now = m_Time.GetTimeNowToLocal();
        var nowTicks = now.Ticks;
        long firstTicks;
        long lastTicks;
        if (m_Data.HasKey(FIRST_TIME_KEY) && TryLoadTicks(FIRST_TIME_KEY, out firstTicks))
        {
            if (!m_Data.HasKey(LAST_TIME_KEY) || !TryLoadTicks(LAST_TIME_KEY, out lastTicks))
            {
                lastTicks = nowTicks;
            }
        }
        else
        {
            firstTicks = nowTicks;
            lastTicks = nowTicks;
            m_Data.SetString(FIRST_TIME_KEY, ToText(firstTicks));
            m_Data.SetString(LAST_TIME_KEY, ToText(lastTicks));
        }

        m_FirstTime = new DateTime(firstTicks);
        m_LastTime = new DateTime(lastTicks);
        m_CountDate = m_Data.GetInt(COUNT_DATE_KEY, 1);
        m_CountDay = m_Data.GetInt(COUNT_DAY_KEY, 1);

        if (m_LastTime.Date != now.Date)
        {
            m_CountDate++;
        }

        m_Data.SetString(LAST_TIME_KEY, ToText(nowTicks));

        // Integer division truncates toward zero: less than a day before the first play still counts as day 0.
        var days = (nowTicks - m_FirstTime.Ticks) / TimeSpan.TicksPerDay;
        if (days >= 0)
        {
            m_CountDay = (int)days + 1;
        }

        m_Data.SetInt(COUNT_DATE_KEY, m_CountDate);
        m_Data.SetInt(COUNT_DAY_KEY, m_CountDay);
    }

    private static string ToText(long ticks) => ticks.ToString(CultureInfo.InvariantCulture);

    private bool TryLoadTicks(string key, out long ticks)
    {
        var text = m_Data.GetString(key, string.Empty);
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ticks)
            && ticks >= DateTime.MinValue.Ticks
            && ticks <= DateTime.MaxValue.Ticks)
        {
            return true;
        }

        Log.Error("Retention time unreadable, stamped afresh: " + key + " = '" + text + "'");
        return false;
    }
}
