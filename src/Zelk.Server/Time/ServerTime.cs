using System.Globalization;

namespace Zelk.Server.Time;

/// <summary>Answers <c>GET /helper/get_time_utc</c>: Unix seconds as plain digits, not JSON.</summary>
internal sealed class ServerTime(TimeProvider time)
{
    public IResult Answer() =>
        Results.Text(time.GetUtcNow().ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture), "text/plain");
}
