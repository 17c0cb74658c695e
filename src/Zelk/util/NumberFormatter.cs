using System.Globalization;
using System.Text;

namespace Zelk;

/// <summary>
/// Short display texts for big numbers, prices and durations. Number texts use the invariant culture unless
/// an operation says otherwise. The minified suffixes (K, M, B, T, aa, ab, ...) and the money suffixes
/// (K, M, B, aa, bb, ...) are two separate systems. Main thread only.
/// </summary>
public static class NumberFormatter
{
    public const string ALPHABET_STR = "abcdefghijklmnopqrstuvwxyz";

    private const int MONEY_SUFFIX_COUNT = 26;

    private const int MAX_SCALE_EXPONENT = 300;

    private static readonly CultureInfo s_Invariant = CultureInfo.InvariantCulture;
    private static readonly JsonSerializerModule s_Json = new();

    /// <summary>Exact powers of ten, parsed rather than multiplied so every threshold is the nearest double to its decimal value.</summary>
    private static readonly double[] s_Pow10 = BuildPowersOfTen();

    private static readonly int _maxNumber = 82;

    /// <summary>Entry s − 1 is the suffix of 10^(3s).</summary>
    private static readonly string[] _suffixes = InitSuffixes();

    /// <summary>Entry i is the money suffix of 10^(3i + 12): the i-th letter written twice.</summary>
    private static readonly string[] s_MoneySuffixes = BuildMoneySuffixes();

    private static List<double>? m_ListBigNumber;

    /// <summary>When set, <see cref="MinifyFormat(double)"/> answers scientific notation.</summary>
    public static bool DebugNumberFormat { get; set; }

    /// <summary>The money thresholds 10^12, 10^15, ... 10^87, built on first use.</summary>
    public static List<double> ListBigNumber => m_ListBigNumber ??= BuildListBigNumber();

    /// <summary>Rounds to <paramref name="digits"/> significant digits, ties to even; 0 and negative numbers pass unchanged.</summary>
    public static double Round(double d, int digits)
    {
        if (d <= 0 || !double.IsFinite(d))
        {
            return d;
        }

        // Dividing by the one power of ten that leaves the wanted digits before the point keeps the result
        // free of the noise that scaling into 0.1..1 and back would add (1234 gives 1230, not 1230.0000000000002).
        var exponent = (int)Math.Floor(Math.Log10(d)) + 1 - digits;
        if (exponent >= 0)
        {
            // Near the largest double the rounded value can overflow; such a value stays as it is.
            var rounded = Math.Round(d / Pow10(exponent)) * Pow10(exponent);
            return double.IsFinite(rounded) ? rounded : d;
        }

        // For the tiniest values the power of ten that scales the digits up would overflow, so it goes in two steps.
        var first = Math.Min(-exponent, MAX_SCALE_EXPONENT);
        var second = -exponent - first;
        return Math.Round(d * Pow10(first) * Pow10(second)) / Pow10(second) / Pow10(first);
    }

    public static long SecondsToMinutes(long seconds) => seconds / 60;

    public static long SecondsToHours(long seconds) => seconds / 3600;

    /// <summary>The price just below a whole amount: 5 gives 4.99.</summary>
    public static string FormatPriceText(int num) => ((float)num - 0.01f).ToString("G7", s_Invariant);

    public static string MinifyFormat(long num) => MinifyFormat((double)num);

    public static string MinifyFormat(float num) => MinifyFormat((double)num);

    /// <summary>Three significant digits and a minified suffix: 1234 gives 1.23K.</summary>
    public static string MinifyFormat(double num)
    {
        var rounded = Round(num, 3);
        return DebugNumberFormat ? DebugNumberFormation(rounded) : Minify(rounded);
    }

    /// <summary>Whole units and a money suffix (100K, 12M, 12B, 5aa); the full decimal text when <paramref name="isFullFormat"/> is set.</summary>
    public static string FormatMoney(long num, bool isFullFormat) => FormatMoney(num, isFullFormat, withBillions: true);

    /// <summary>As the 64-bit form but without billions: 2147483647 gives 2147M.</summary>
    public static string FormatMoney(int num, bool isFullFormat) => FormatMoney(num, isFullFormat, withBillions: false);

    /// <summary>Scientific notation in the current culture: 123000 gives 1.2E+005.</summary>
    public static string DebugNumberFormation(double num) => num.ToString("E1", CultureInfo.CurrentCulture);

    /// <summary>Up to 15 significant digits.</summary>
    public static string ToInvariantCultureString(double num) => num.ToString("G15", s_Invariant);

    /// <summary>
    /// The largest suffix whose power of ten fits the number as its two decimals show it (999 999 999 gives 1B, not
    /// 1000M); numbers below 1000 as they are. Infinities and NaN have no size a suffix could stand for and answer
    /// their invariant texts "Infinity", "-Infinity" and "NaN"; the largest finite doubles keep all their digits
    /// before the last suffix, cz.
    /// </summary>
    public static string Minify(double num)
    {
        if (double.IsFinite(num))
        {
            for (var s = _maxNumber; s >= 1; s--)
            {
                var threshold = s_Pow10[3 * s];
                if (threshold <= num)
                {
                    var text = (num / threshold).ToString("0.##", s_Invariant);
                    return s < _maxNumber && text == "1000" ? "1" + _suffixes[s] : text + _suffixes[s - 1];
                }
            }
        }

        return WithoutNegativeZero(ToInvariantCultureString(num));
    }

    /// <summary>Whole numbers with a space before the last three digits (12 345); minified above a million.</summary>
    public static string MinifySuperCashValue(double num)
    {
        num = Math.Floor(num);
        if (num > 1_000_000)
        {
            return Minify(num);
        }

        return WithoutNegativeZero(num.ToString(num < 1000 ? "##0" : "# ##0", s_Invariant));
    }

    /// <summary>At most one decimal: 2.25 gives 2.3; a value that rounds to zero gives 0, whatever its sign.</summary>
    public static string MinifyIncomeFactor(double num) => WithoutNegativeZero(num.ToString("0.#", s_Invariant));

    /// <summary>The two largest parts from days down to seconds: 1d 2h, 3h 15m, 0m 45s.</summary>
    public static string ConvertTimeToDayHoursMinuteSeconds(TimeSpan time)
    {
        if (time.Days >= 1)
        {
            return string.Create(s_Invariant, $"{time.Days}d {time.Hours}h");
        }

        return time.Hours >= 1
            ? string.Create(s_Invariant, $"{time.Hours}h {time.Minutes}m")
            : string.Create(s_Invariant, $"{time.Minutes}m {time.Seconds}s");
    }

    /// <summary>Whole total hours, then minutes and seconds: 26:03:09.</summary>
    public static string ConvertTimeToHoursMinuteSeconds(TimeSpan time) =>
        string.Format(s_Invariant, "{0:D2}:{1:D2}:{2:D2}", (long)Math.Floor(time.TotalHours), time.Minutes, time.Seconds);

    /// <summary>
    /// The units to show, largest first: those with a part above 0 (and <paramref name="MaxSuffix"/> when the span
    /// holds at least one whole of it), none larger than <paramref name="MaxSuffix"/>, at most
    /// <paramref name="MaxSuffixCount"/>; seconds alone when nothing else is listed and the seconds part is 0.
    /// </summary>
    public static List<TimeSuffix> GetNeededSuffixesOrdered(TimeSpan timeSpan, int MaxSuffixCount, TimeSuffix MaxSuffix)
    {
        var result = new List<TimeSuffix>();
        for (var unit = TimeSuffix.d; unit <= TimeSuffix.s; unit++)
        {
            var needed = Part(timeSpan, unit) > 0 || (unit == MaxSuffix && Total(timeSpan, unit) >= 1);
            if (needed && MaxSuffix <= unit && result.Count < MaxSuffixCount)
            {
                result.Add(unit);
            }
        }

        if (timeSpan.Seconds == 0 && result.Count == 0)
        {
            result.Add(TimeSuffix.s);
        }

        return result;
    }

    /// <summary>Truncates toward zero, then as the 64-bit form.</summary>
    public static string FormatTimeString(double totalSeconds, bool getFull) => FormatTimeString((long)totalSeconds, getFull);

    /// <summary>
    /// Days and hours whenever they are above 0, then minutes and seconds while fewer than two parts (ten when
    /// <paramref name="getFull"/>) are written; every part ends with a space. "0s" when nothing is written.
    /// </summary>
    public static string FormatTimeString(long totalSeconds, bool getFull)
    {
        var days = totalSeconds / 86400;
        var hours = totalSeconds % 86400 / 3600;
        var minutes = totalSeconds % 3600 / 60;
        var seconds = totalSeconds % 60;
        var limit = getFull ? 10 : 2;
        var count = 0;
        var text = new StringBuilder();
        if (days > 0)
        {
            text.Append(days).Append("d ");
            count = 1;
        }

        if (hours > 0)
        {
            text.Append(hours).Append("h ");
            count++;
        }

        if (minutes > 0 && count < limit)
        {
            text.Append(minutes).Append("m ");
            count++;
        }

        if (seconds > 0 && count < limit)
        {
            text.Append(seconds).Append("s ");
        }

        return text.Length == 0 ? "0s" : text.ToString();
    }

    public static bool InRange(int value, int minimum, int maximum) => minimum <= value && value <= maximum;

    /// <summary>The same JSON text as <see cref="JsonSerializerModule"/> writes.</summary>
    public static string JsonSerialize(object obj) => s_Json.ToJson(obj);

    private static string FormatMoney(long num, bool isFullFormat, bool withBillions)
    {
        if (isFullFormat)
        {
            return num.ToString(s_Invariant);
        }

        var thresholds = ListBigNumber;
        for (var i = MONEY_SUFFIX_COUNT - 1; i >= 0; i--)
        {
            // Only the first three thresholds (up to 10^18) can hold for a 64-bit number, so the divisor fits.
            if (thresholds[i] <= num)
            {
                return (num / Pow10Long((3 * i) + 12)).ToString(s_Invariant) + s_MoneySuffixes[i];
            }
        }

        // The single-precision comparison is part of the format: 9 999 999 999 rounds to 1e10 and gives 9B.
        if (withBillions && (float)num >= 1e10f)
        {
            return (num / 1_000_000_000).ToString(s_Invariant) + "B";
        }

        if (num >= 10_000_000)
        {
            return (num / 1_000_000).ToString(s_Invariant) + "M";
        }

        return num >= 100_000 ? (num / 1000).ToString(s_Invariant) + "K" : num.ToString(s_Invariant);
    }

    /// <summary>The number formats keep the sign of a negative value that rounds to zero (and of -0 itself).</summary>
    private static string WithoutNegativeZero(string text) => text == "-0" ? "0" : text;

    private static int Part(TimeSpan span, TimeSuffix unit) => unit switch
    {
        TimeSuffix.d => span.Days,
        TimeSuffix.h => span.Hours,
        TimeSuffix.m => span.Minutes,
        _ => span.Seconds,
    };

    private static double Total(TimeSpan span, TimeSuffix unit) => Math.Truncate(unit switch
    {
        TimeSuffix.d => span.TotalDays,
        TimeSuffix.h => span.TotalHours,
        TimeSuffix.m => span.TotalMinutes,
        _ => span.TotalSeconds,
    });

    private static double Pow10(int exponent) =>
        exponent < s_Pow10.Length ? s_Pow10[exponent] : Math.Pow(10, exponent);

    private static long Pow10Long(int exponent)
    {
        var result = 1L;
        for (var i = 0; i < exponent; i++)
        {
            result *= 10;
        }

        return result;
    }

    private static double[] BuildPowersOfTen()
    {
        var powers = new double[309];
        for (var i = 0; i < powers.Length; i++)
        {
            powers[i] = double.Parse("1e" + i.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        }

        return powers;
    }

    private static string[] InitSuffixes()
    {
        var suffixes = new string[_maxNumber];
        suffixes[0] = "K";
        suffixes[1] = "M";
        suffixes[2] = "B";
        suffixes[3] = "T";
        for (var i = 4; i < _maxNumber; i++)
        {
            var n = i - 4;
            suffixes[i] = string.Concat(ALPHABET_STR[n / ALPHABET_STR.Length], ALPHABET_STR[n % ALPHABET_STR.Length]);
        }

        return suffixes;
    }

    private static string[] BuildMoneySuffixes()
    {
        var suffixes = new string[MONEY_SUFFIX_COUNT];
        for (var i = 0; i < suffixes.Length; i++)
        {
            suffixes[i] = new string(ALPHABET_STR[i], 2);
        }

        return suffixes;
    }

    private static List<double> BuildListBigNumber()
    {
        var list = new List<double>(MONEY_SUFFIX_COUNT);
        for (var i = 0; i < MONEY_SUFFIX_COUNT; i++)
        {
            list.Add(s_Pow10[(3 * i) + 12]);
        }

        return list;
    }
}
