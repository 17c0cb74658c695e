using System.Globalization;
using System.Text;
using Zelk.Server.Analytics.Collect;

namespace Zelk.Server.Tests.Analytics;

public sealed class CollectParserTests
{
    [Theory]
    [InlineData("2026-12-31T21:00:00.123Z", true)]
    [InlineData("2026-12-31T21:00:05Z", true)]
    [InlineData("2028-02-29T23:59:59.9999999Z", true)]
    [InlineData("2000-01-01T00:00:00.5Z", true)]
    [InlineData("2026-06-01T12:00:00.0009Z", true)]
    [InlineData("2026-02-29T00:00:00Z", false)]
    [InlineData("2026-04-31T00:00:00Z", false)]
    [InlineData("2026-13-01T00:00:00Z", false)]
    [InlineData("2026-00-10T00:00:00Z", false)]
    [InlineData("2026-12-31T24:00:00Z", false)]
    [InlineData("2026-12-31T23:60:00Z", false)]
    [InlineData("2026-12-31T23:59:60Z", false)]
    [InlineData("1999-12-31T23:59:59.999Z", false)]
    [InlineData("2026-12-31T21:00:00.12345678Z", false)]
    [InlineData("2026-12-31T21:00:00.Z", false)]
    [InlineData("2026-12-31T21:00:00,5Z", false)]
    [InlineData("2026-12-31 21:00:00Z", false)]
    [InlineData("2026-12-31T21:00:00z", false)]
    [InlineData("2026-12-31T21:00:00", false)]
    [InlineData("2026-12-31T21:00:00+00:00", false)]
    [InlineData("2026-1-31T21:00:00.1Z", false)]
    [InlineData("2026-12-31T21:00:0aZ", false)]
    [InlineData("２026-12-31T21:00:00Z", false)]
    [InlineData("", false)]
    public void A_time_is_taken_only_as_a_utc_time_from_2000_to_whole_milliseconds(string time, bool taken)
    {
        var body = $$"""{"install": "i", "batch": "b", "dropped": 0, "events": [{"seq": 1, "time": "{{time}}", "session": "s", "name": "n"}]}""";

        var batch = CollectParser.Parse(Encoding.UTF8.GetBytes(body), out var reason);

        if (taken)
        {
            var expected = DateTimeOffset.Parse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal).ToUnixTimeMilliseconds();
            Assert.Equal(expected, Assert.Single(batch!.Events).TimeMs);
        }
        else
        {
            Assert.Null(batch);
            Assert.Equal("event 0: 'time' is missing or not a UTC time such as 2026-12-31T21:00:00.123Z", reason);
        }
    }
}
