namespace Zelk.Tests.util;

public sealed class TimeModuleTests
{
    [Theory]
    [InlineData(42, "42", "00:00:42")]
    [InlineData(125, "02:05", "00:02:05")]
    [InlineData(3725, "01:02:05", "01:02:05")]
    [InlineData(90061, "01:01:01:01", "01:01:01:01")]
    [InlineData(5, "05", "00:00:05")]
    [InlineData(0, "00", "00:00:00")]
    [InlineData(86400, "01:00:00:00", "01:00:00:00")]
    [InlineData(123 * 86400, "123:00:00:00", "123:00:00:00")]
    [InlineData(-5, "-05", "00:00:-05")]
    [InlineData(-3725, "-05", "-01:-02:-05")]
    public void Clock_text_shows_the_parts_from_the_largest_non_zero_one(int total, string text, string min3)
    {
        var time = new TimeModule();
        time.SetTotalSeconds(total);

        Assert.Equal(text, time.GetTimeString(false));
        Assert.Equal(min3, time.GetTimeStringMin3(false));
        Assert.Equal(total, time.totalSeconds);
    }

    [Fact]
    public void The_parts_split_the_total_and_spaces_go_around_the_separator()
    {
        var time = new TimeModule();
        Assert.Equal("00", time.GetTimeString(false));

        time.SetTotalSeconds(90061 + 3600);

        Assert.Equal((1, 2, 1, 1), (time.days, time.GetHours(), time.GetMinutes(), time.GetSeconds()));
        time.SetTotalSeconds(3725);
        Assert.Equal("01 : 02 : 05", time.GetTimeString(true));
        Assert.Equal("01 : 02 : 05", time.GetTimeStringMin3(true));
    }
}
