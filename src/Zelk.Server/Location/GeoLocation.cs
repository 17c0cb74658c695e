namespace Zelk.Server.Location;

/// <summary>One row of the table: what <c>/json/</c> answers for an address in its range.</summary>
internal sealed record GeoLocation(string CountryCode, string CountryName, string Region);
