using System.Net;
using System.Net.Sockets;

namespace Zelk.Server.Location;

/// <summary>Answers <c>GET /json/</c> with the caller's country, in the member names the game reads.</summary>
internal sealed class LocationLookup
{
    private static readonly IPNetwork[] PrivateV4 =
    [
        IPNetwork.Parse("10.0.0.0/8"),
        IPNetwork.Parse("172.16.0.0/12"),
        IPNetwork.Parse("192.168.0.0/16"),
        IPNetwork.Parse("169.254.0.0/16"),
    ];

    private readonly IpTable _table;
    private readonly GeoLocation? _localCountry;
    private readonly bool _trustForwardedFor;

    public LocationLookup(IpTable table, string? defaultCountry, bool trustForwardedFor)
    {
        _table = table;
        _trustForwardedFor = trustForwardedFor;
        _localCountry = defaultCountry == null
            ? table.First
            : table.FindCountry(defaultCountry)
                ?? throw new ServerStartException($"default country '{defaultCountry}' has no line in the ip table");
    }

    public IResult Answer(HttpContext context)
    {
        var address = CallerAddress(context);
        if (address == null)
        {
            return Results.Text("X-Forwarded-For does not end in an IP address", "text/plain", statusCode: StatusCodes.Status400BadRequest);
        }

        var ip = address.ToString();
        var location = _table.Find(address) ?? (IsLocal(address) ? _localCountry : null);
        if (location == null)
        {
            // An unknown address is a failed lookup, so the game keeps what it knew rather than an empty country.
            return Results.Json(new { ipAddress = ip, message = "no country for this address" }, statusCode: StatusCodes.Status404NotFound);
        }

        return Results.Json(new LocationReply(ip, location.CountryCode, location.CountryName, location.Region));
    }

    private IPAddress? CallerAddress(HttpContext context)
    {
        var peer = Normalize(context.Connection.RemoteIpAddress ?? IPAddress.Loopback);
        if (!_trustForwardedFor || !IPAddress.IsLoopback(peer))
        {
            return peer;
        }

        var forwarded = context.Request.Headers["X-Forwarded-For"].ToString();
        if (forwarded.Length == 0)
        {
            return peer;
        }

        // The last entry is the one the trusted local proxy appended; earlier ones are the client's own claims.
        var last = forwarded[(forwarded.LastIndexOf(',') + 1)..].Trim();
        return IPAddress.TryParse(last, out var address) ? Normalize(address) : null;
    }

    private static IPAddress Normalize(IPAddress address) => address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;

    private static bool IsLocal(IPAddress address) =>
        IPAddress.IsLoopback(address)
        || (address.AddressFamily == AddressFamily.InterNetworkV6 && (address.IsIPv6LinkLocal || address.IsIPv6UniqueLocal))
        || Array.Exists(PrivateV4, range => range.Contains(address));

    private sealed record LocationReply(string IpAddress, string CountryCode, string CountryName, string Region);
}
