using System.Globalization;

namespace Zelk.Tests.game;

public sealed class PlayerSecretTests : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;

    public void Dispose() => CultureInfo.CurrentCulture = _culture;

    [Fact]
    public void A_fresh_record_has_its_defaults()
    {
        var player = new PlayerSecret();

        Assert.Equal((1, 1, 0, 0, false), (player.level, player.levelTracking, player.levelFirstTime, player.gold, player.isNoAds));
        Assert.Equal(string.Empty, player.lastVersion);
        Assert.Equal(string.Empty, player.lastPlayTime);

        player.AddLevel();
        Assert.Equal(2, player.level);
        Assert.Equal(1, player.levelTracking);
    }

    public static TheoryData<string> Cultures => ["en-US", "en-GB", "de-DE", "fr-FR", "ja-JP", "fi-FI", "th-TH", "ar-SA", ""];

    [Theory]
    [MemberData(nameof(Cultures))]
    public void A_saved_play_time_reads_back_to_the_second_under_the_same_culture(string culture)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var player = new PlayerSecret();
        var before = DateTime.Now;
        before = before.AddTicks(-(before.Ticks % TimeSpan.TicksPerSecond));

        player.SaveLastPlayTime();
        var read = player.GetLastPlayDateTime();

        Assert.InRange(read, before, DateTime.Now);
        Assert.Equal(0, read.Ticks % TimeSpan.TicksPerSecond);
    }

    [Theory]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("en-US")]
    public void A_day_first_culture_does_not_swap_day_and_month(string culture)
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        var saved = new DateTime(2024, 3, 5, 14, 7, 9);
        var player = new PlayerSecret { lastPlayTime = saved.ToString(PlayerSecret.DATE_TIME_FORMAT, CultureInfo.CurrentCulture) };

        Assert.Equal(saved, player.GetLastPlayDateTime());
    }

    [Fact]
    public void A_text_in_the_culture_general_form_is_still_read()
    {
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-GB");
        var player = new PlayerSecret { lastPlayTime = "25/12/2023 08:30:00" };

        Assert.Equal(new DateTime(2023, 12, 25, 8, 30, 0), player.GetLastPlayDateTime());
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("not a date")]
    [InlineData("13/45/2024 99:00:00")]
    public void An_empty_or_unreadable_play_time_reads_as_now(string? text)
    {
        var player = new PlayerSecret { lastPlayTime = text! };
        var before = DateTime.Now;

        Assert.InRange(player.GetLastPlayDateTime(), before, DateTime.Now);
    }
}
