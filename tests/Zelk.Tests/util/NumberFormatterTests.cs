using System.Globalization;

namespace Zelk.Tests.util;

[Collection(nameof(FrameworkStatics))]
public sealed class NumberFormatterTests
{
    [Theory]
    [InlineData(999d, "999")]
    [InlineData(1000d, "1K")]
    [InlineData(1234d, "1.23K")]
    [InlineData(1235d, "1.24K")]
    [InlineData(1245d, "1.24K")]
    [InlineData(15000d, "15K")]
    [InlineData(123456d, "123K")]
    [InlineData(999600d, "1M")]
    [InlineData(1500000d, "1.5M")]
    [InlineData(123456789d, "123M")]
    [InlineData(2.5e12, "2.5T")]
    [InlineData(7.77e15, "7.77aa")]
    [InlineData(1e18, "1ab")]
    [InlineData(0d, "0")]
    [InlineData(-5000d, "-5000")]
    [InlineData(-1234.5678, "-1234.5678")]
    public void MinifyFormat_rounds_to_three_digits_and_picks_the_largest_suffix(double num, string text)
    {
        Assert.Equal(text, NumberFormatter.MinifyFormat(num));
    }

    [Fact]
    public void MinifyFormat_takes_64_bit_and_single_precision_numbers_as_doubles()
    {
        Assert.Equal("1.23K", NumberFormatter.MinifyFormat(1234L));
        Assert.Equal("1.23K", NumberFormatter.MinifyFormat(1234f));
        Assert.Equal("9.22ab", NumberFormatter.MinifyFormat(long.MaxValue));
    }

    [Theory]
    [InlineData(1e15, "1aa")]
    [InlineData(1e90, "1az")]
    [InlineData(1e93, "1ba")]
    [InlineData(1e168, "1bz")]
    [InlineData(1e171, "1ca")]
    [InlineData(1e246, "1cz")]
    [InlineData(1.2345e250, "12345cz")]
    [InlineData(999.999, "999.999")]
    [InlineData(999_995d, "1M")]
    [InlineData(999_994d, "999.99K")]
    [InlineData(1234.5, "1.23K")]
    [InlineData(1235, "1.24K")]
    public void Minify_uses_three_letter_groups_after_T_and_the_last_suffix_for_anything_larger(double num, string text)
    {
        Assert.Equal(text, NumberFormatter.Minify(num));
    }

    private static readonly string[] s_Suffixes =
    [
        "K", "M", "B", "T",
        .. from first in "abc" from second in "abcdefghijklmnopqrstuvwxyz" select string.Concat(first, second),
    ];

    /// <summary>For each suffix after M: a value just under its power of ten, which rounds up into it.</summary>
    public static TheoryData<double, string> RollOverCases()
    {
        var cases = new TheoryData<double, string> { { 999_999_999d, "1B" } };
        for (var s = 2; s < s_Suffixes.Length; s++)
        {
            cases.Add(0.9999999 * double.Parse("1e" + (3 * (s + 1)), CultureInfo.InvariantCulture), "1" + s_Suffixes[s]);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(RollOverCases))]
    public void A_value_that_rounds_up_to_the_next_power_of_a_thousand_takes_the_next_suffix(double num, string text)
    {
        Assert.Equal(text, NumberFormatter.Minify(num));
        Assert.Equal(text, NumberFormatter.MinifyFormat(num));
        Assert.Equal(text, NumberFormatter.MinifySuperCashValue(num));
    }

    [Theory]
    [InlineData(1e-300, "1E-300")]
    [InlineData(1.23456e-307, "1.23E-307")]
    [InlineData(double.Epsilon, "4.94065645841247E-324")]
    [InlineData(double.PositiveInfinity, "Infinity")]
    [InlineData(double.NegativeInfinity, "-Infinity")]
    [InlineData(double.NaN, "NaN")]
    public void Tiny_and_non_finite_values_keep_their_own_text(double num, string text)
    {
        Assert.Equal(text, NumberFormatter.MinifyFormat(num));
    }

    [Fact]
    public void The_largest_double_keeps_its_digits_before_the_last_suffix()
    {
        Assert.Equal(double.MaxValue, NumberFormatter.Round(double.MaxValue, 3));
        Assert.Equal("179769313486232" + new string('0', 48) + "cz", NumberFormatter.MinifyFormat(double.MaxValue));
        Assert.Equal("Infinity", NumberFormatter.MinifySuperCashValue(double.PositiveInfinity));
    }

    [Fact]
    public void No_text_is_a_negative_zero()
    {
        Assert.Equal("0", NumberFormatter.MinifyIncomeFactor(-0.04));
        Assert.Equal("0", NumberFormatter.MinifyIncomeFactor(-0d));
        Assert.Equal("-0.1", NumberFormatter.MinifyIncomeFactor(-0.05));
        Assert.Equal("0", NumberFormatter.MinifyFormat(-0d));
        Assert.Equal("0", NumberFormatter.MinifySuperCashValue(-0d));
    }

    [Theory]
    [InlineData(99999L, false, "99999")]
    [InlineData(100000L, false, "100K")]
    [InlineData(9999999L, false, "9999K")]
    [InlineData(12345678L, false, "12M")]
    [InlineData(9999990000L, false, "9999M")]
    [InlineData(9999999999L, false, "9B")]
    [InlineData(12345678901L, false, "12B")]
    [InlineData(999999999999L, false, "999B")]
    [InlineData(5000000000000L, false, "5aa")]
    [InlineData(1000000000000000L, false, "1bb")]
    [InlineData(5000000000000000000L, false, "5cc")]
    [InlineData(long.MaxValue, false, "9cc")]
    [InlineData(-123456789L, false, "-123456789")]
    [InlineData(12345678L, true, "12345678")]
    [InlineData(5000000000000L, true, "5000000000000")]
    public void FormatMoney_uses_doubled_letters_above_a_trillion(long num, bool isFullFormat, string text)
    {
        Assert.Equal(text, NumberFormatter.FormatMoney(num, isFullFormat));
    }

    [Theory]
    [InlineData(int.MaxValue, false, "2147M")]
    [InlineData(12345678, false, "12M")]
    [InlineData(100000, false, "100K")]
    [InlineData(99999, false, "99999")]
    [InlineData(-1000000, false, "-1000000")]
    [InlineData(int.MaxValue, true, "2147483647")]
    public void FormatMoney_of_a_32_bit_number_has_no_billions(int num, bool isFullFormat, string text)
    {
        Assert.Equal(text, NumberFormatter.FormatMoney(num, isFullFormat));
    }

    [Fact]
    public void The_money_thresholds_are_built_once_from_a_trillion_up()
    {
        var list = NumberFormatter.ListBigNumber;

        Assert.Same(list, NumberFormatter.ListBigNumber);
        Assert.Equal(26, list.Count);
        Assert.Equal(1e12, list[0]);
        Assert.Equal(1e15, list[1]);
        Assert.Equal(1e87, list[25]);
    }

    [Theory]
    [InlineData(3725L, false, "1h 2m ")]
    [InlineData(3725L, true, "1h 2m 5s ")]
    [InlineData(90061L, false, "1d 1h ")]
    [InlineData(90061L, true, "1d 1h 1m 1s ")]
    [InlineData(86400L + 59L, false, "1d 59s ")]
    [InlineData(45L, false, "45s ")]
    [InlineData(0L, false, "0s")]
    [InlineData(-3725L, true, "0s")]
    public void FormatTimeString_writes_days_and_hours_always_and_the_rest_up_to_the_limit(long total, bool getFull, string text)
    {
        Assert.Equal(text, NumberFormatter.FormatTimeString(total, getFull));
    }

    [Theory]
    [InlineData(3725.99, "1h 2m 5s ")]
    [InlineData(0.9, "0s")]
    [InlineData(-0.9, "0s")]
    public void FormatTimeString_of_a_double_truncates_toward_zero(double total, string text)
    {
        Assert.Equal(text, NumberFormatter.FormatTimeString(total, true));
    }

    [Theory]
    [InlineData(1, 2, 0, 0, "1d 2h")]
    [InlineData(0, 3, 15, 59, "3h 15m")]
    [InlineData(0, 0, 0, 45, "0m 45s")]
    [InlineData(0, 0, 7, 0, "7m 0s")]
    public void The_two_largest_parts_of_a_span(int days, int hours, int minutes, int seconds, string text)
    {
        Assert.Equal(text, NumberFormatter.ConvertTimeToDayHoursMinuteSeconds(new TimeSpan(days, hours, minutes, seconds)));
    }

    [Theory]
    [InlineData(0, 26, 3, 9, "26:03:09")]
    [InlineData(4, 1, 0, 5, "97:00:05")]
    [InlineData(0, 0, 0, 0, "00:00:00")]
    public void Clock_text_counts_whole_total_hours(int days, int hours, int minutes, int seconds, string text)
    {
        Assert.Equal(text, NumberFormatter.ConvertTimeToHoursMinuteSeconds(new TimeSpan(days, hours, minutes, seconds)));
    }

    public static TheoryData<TimeSpan, int, TimeSuffix, TimeSuffix[]> SuffixCases => new()
    {
        { TimeSpan.FromDays(1), 2, TimeSuffix.h, [TimeSuffix.h] },
        { new TimeSpan(1, 2, 3, 4), 2, TimeSuffix.d, [TimeSuffix.d, TimeSuffix.h] },
        { new TimeSpan(1, 2, 3, 4), 3, TimeSuffix.h, [TimeSuffix.h, TimeSuffix.m, TimeSuffix.s] },
        { new TimeSpan(1, 0, 0, 4), 2, TimeSuffix.d, [TimeSuffix.d, TimeSuffix.s] },
        { new TimeSpan(0, 0, 59, 0), 2, TimeSuffix.h, [TimeSuffix.m] },
        { TimeSpan.Zero, 2, TimeSuffix.d, [TimeSuffix.s] },
        { TimeSpan.FromSeconds(5), 0, TimeSuffix.d, [] },
    };

    [Theory]
    [MemberData(nameof(SuffixCases))]
    public void Needed_suffixes_stop_at_the_largest_unit_and_the_count(TimeSpan span, int count, TimeSuffix max, TimeSuffix[] expected)
    {
        Assert.Equal(expected, NumberFormatter.GetNeededSuffixesOrdered(span, count, max));
    }

    [Theory]
    [InlineData(123456d, 3, 123000d)]
    [InlineData(1234d, 3, 1230d)]
    [InlineData(999d, 3, 999d)]
    [InlineData(0.012345, 2, 0.012)]
    [InlineData(125d, 2, 120d)]
    [InlineData(135d, 2, 140d)]
    [InlineData(0d, 3, 0d)]
    [InlineData(-1234d, 3, -1234d)]
    public void Round_keeps_significant_digits_with_ties_to_even(double d, int digits, double expected)
    {
        Assert.Equal(expected, NumberFormatter.Round(d, digits));
    }

    [Theory]
    [InlineData(999.9, "999")]
    [InlineData(0.5, "0")]
    [InlineData(12345d, "12 345")]
    [InlineData(1000000d, "1000 000")]
    [InlineData(1500000d, "1.5M")]
    [InlineData(1234567d, "1.23M")]
    public void Super_cash_groups_the_last_three_digits_up_to_a_million(double num, string text)
    {
        Assert.Equal(text, NumberFormatter.MinifySuperCashValue(num));
    }

    [Fact]
    public void Small_texts_prices_factors_and_ranges()
    {
        Assert.Equal("4.99", NumberFormatter.FormatPriceText(5));
        Assert.Equal("99.99", NumberFormatter.FormatPriceText(100));
        Assert.Equal("2.3", NumberFormatter.MinifyIncomeFactor(2.25));
        Assert.Equal("3", NumberFormatter.MinifyIncomeFactor(3));
        Assert.Equal("0.3", NumberFormatter.ToInvariantCultureString(0.1 + 0.2));
        Assert.Equal((2L, 1L), (NumberFormatter.SecondsToMinutes(179), NumberFormatter.SecondsToHours(7199)));
        Assert.Equal(-1L, NumberFormatter.SecondsToMinutes(-119));
        Assert.True(NumberFormatter.InRange(5, 5, 5));
        Assert.False(NumberFormatter.InRange(6, 0, 5));
        Assert.Equal("{\"level\":3}", NumberFormatter.JsonSerialize(new { level = 3 }));
    }

    [Fact]
    public void The_debug_switch_writes_the_rounded_value_in_scientific_notation()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        NumberFormatter.DebugNumberFormat = true;
        try
        {
            // 134960 rounds to 135000 first, which gives 1.4 where the raw value would give 1.3.
            Assert.Equal("1.4E+005", NumberFormatter.MinifyFormat(134960));
            Assert.Equal("1.3E+005", NumberFormatter.DebugNumberFormation(134960));
        }
        finally
        {
            NumberFormatter.DebugNumberFormat = false;
            CultureInfo.CurrentCulture = previous;
        }

        Assert.Equal("135K", NumberFormatter.MinifyFormat(134960));
    }

    [Fact]
    public void Number_texts_ignore_the_current_culture_except_the_debug_form()
    {
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1.23K", NumberFormatter.MinifyFormat(1234));
            Assert.Equal("12 345", NumberFormatter.MinifySuperCashValue(12345));
            Assert.Equal("4.99", NumberFormatter.FormatPriceText(5));
            Assert.Equal("1,2E+005", NumberFormatter.DebugNumberFormation(123000));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }
}
