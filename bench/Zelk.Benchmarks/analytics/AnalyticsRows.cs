using System.Globalization;
using System.Text;

namespace Zelk.Benchmarks.analytics;

/// <summary>The events the analytics benchmarks send: "play_level" with the framework's standard parameters.</summary>
public static class AnalyticsRows
{
    public const long Time = 1_798_750_800_123;

    public static string Params(int seq) => string.Create(CultureInfo.InvariantCulture, $$"""{"level":{{seq % 30}},"count":{{seq}},"Dx":1,"Dy":1}""");

    /// <summary>A <c>/collect</c> body of <paramref name="count"/> events from <paramref name="from"/>.</summary>
    public static string Body(string install, int from, int count)
    {
        var body = new StringBuilder(count * 220);
        body.Append(CultureInfo.InvariantCulture, $$"""{"install":"{{install}}","batch":"b{{from}}","dropped":0,"events":[""");
        for (var seq = from; seq < from + count; seq++)
        {
            if (seq > from)
            {
                body.Append(',');
            }

            var time = DateTimeOffset.FromUnixTimeMilliseconds(Time + seq).UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            body.Append(CultureInfo.InvariantCulture, $$"""{"seq":{{seq}},"time":"{{time}}","session":"9a7d0c1e","name":"play_level","value":1.0,"params":""")
                .Append(Params(seq))
                .Append(""","props":{"AB_Version":"AB_InterAds_v1"}}""");
        }

        return body.Append("]}").ToString();
    }
}
