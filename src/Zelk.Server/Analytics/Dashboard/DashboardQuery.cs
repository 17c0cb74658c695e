using System.Globalization;
using Microsoft.AspNetCore.Http;
using Zelk.Server.Analytics.Collect;

namespace Zelk.Server.Analytics.Dashboard;

/// <summary>
/// The days (UTC, both ends included) and the optional A/B variant a dashboard answer covers. Without <c>to</c> the
/// range ends on the day of the latest stored event; without <c>from</c> it covers the 30 days up to <c>to</c>.
/// </summary>
internal sealed record DashboardQuery(int From, int To, string? Variant)
{
    public const int MaxDays = 366;
    public const int DefaultDays = 30;

    private const string DayFormat = "yyyy-MM-dd";

    public int Days => To - From + 1;

    public static string Format(int day) => DateOnly.FromDayNumber(Epoch + day).ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads <c>from</c>, <c>to</c> and <c>variant</c>; answers null and why for a malformed day, a reversed or
    /// over-long range or a variant that is no name. <paramref name="lastDay"/> stands in for a missing <c>to</c>.
    /// </summary>
    public static DashboardQuery? Parse(IQueryCollection query, int lastDay, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(query);
        if (query["from"].Count > 1 || query["to"].Count > 1 || query["variant"].Count > 1)
        {
            problem = "'from', 'to' and 'variant' may each be given once";
            return null;
        }

        string? bad = null;
        int? Day(string name)
        {
            var text = query[name].ToString();
            if (text.Length == 0)
            {
                return null;
            }

            if (DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var date))
            {
                return date.DayNumber - Epoch;
            }

            bad ??= $"'{name}' must be a day such as 2026-12-31";
            return null;
        }

        var from = Day("from");
        var to = Day("to");
        var variant = query["variant"].ToString();
        problem = bad;
        if (problem is not null)
        {
            return null;
        }

        var end = to ?? lastDay;
        var start = from ?? end - DefaultDays + 1;
        if (start > end)
        {
            problem = "'from' is after 'to'";
            return null;
        }

        if (end - start + 1 > MaxDays)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"the range is over {MaxDays} days");
            return null;
        }

        if (variant.Length > 0 && !CollectParser.IsName(variant))
        {
            problem = "'variant' must be 1 to 64 letters, digits, '_', '.' and '-'";
            return null;
        }

        return new DashboardQuery(start, end, variant.Length > 0 ? variant : null);
    }

    /// <summary>The query string of this range and variant, for links and the page's own requests.</summary>
    public string ToQueryString() =>
        $"from={Format(From)}&to={Format(To)}" + (Variant is null ? string.Empty : "&variant=" + Uri.EscapeDataString(Variant));

    private static int Epoch => new DateOnly(1970, 1, 1).DayNumber;
}
