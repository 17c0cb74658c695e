using System.Net;

namespace Zelk.Server.Location;

/// <summary>
/// Address ranges mapped to countries, read from a text file: one range a line as
/// <c>range, code, name, region</c> (IPv4 or IPv6 CIDR, two-letter code); <c>#</c> starts a comment line.
/// </summary>
internal sealed class IpTable
{
    private readonly List<(IPNetwork Range, GeoLocation Location)> _rows;

    private IpTable(List<(IPNetwork, GeoLocation)> rows) => _rows = rows;

    public GeoLocation? First => _rows.Count > 0 ? _rows[0].Location : null;

    public static IpTable Load(string path)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"ip table {path} cannot be read: {e.Message}");
        }

        var rows = new List<(IPNetwork, GeoLocation)>();
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var problem = TryParseRow(line, out var row);
            if (problem != null)
            {
                throw new ServerStartException($"ip table {path} line {i + 1}: {problem}");
            }

            rows.Add(row);
        }

        return new IpTable(rows);
    }

    /// <summary>The row of the narrowest range holding the address, so a table can carve exceptions out of a wider range.</summary>
    public GeoLocation? Find(IPAddress address)
    {
        GeoLocation? best = null;
        var bestPrefix = -1;
        foreach (var (range, location) in _rows)
        {
            if (range.PrefixLength > bestPrefix && range.Contains(address))
            {
                best = location;
                bestPrefix = range.PrefixLength;
            }
        }

        return best;
    }

    public GeoLocation? FindCountry(string code)
    {
        foreach (var (_, location) in _rows)
        {
            if (string.Equals(location.CountryCode, code, StringComparison.OrdinalIgnoreCase))
            {
                return location;
            }
        }

        return null;
    }

    private static string? TryParseRow(string line, out (IPNetwork, GeoLocation) row)
    {
        row = default;
        var fields = line.Split(',', StringSplitOptions.TrimEntries);
        if (fields.Length != 4)
        {
            return $"expected 4 comma-separated fields (range, code, name, region), found {fields.Length}";
        }

        // The parser masks bits after the prefix; a line that sets them is taken for a typo rather than widened.
        var slash = fields[0].IndexOf('/', StringComparison.Ordinal);
        if (slash < 0
            || !IPNetwork.TryParse(fields[0], out var range)
            || !IPAddress.TryParse(fields[0].AsSpan(0, slash), out var start)
            || !start.Equals(range.BaseAddress))
        {
            return $"'{fields[0]}' is not a CIDR range such as 192.0.2.0/24 (no bits set after the prefix)";
        }

        if (range.BaseAddress.IsIPv4MappedToIPv6)
        {
            return $"'{fields[0]}' is an IPv4-mapped range: write it as IPv4, since callers are looked up in IPv4 form";
        }

        if (fields[1].Length != 2 || !char.IsAsciiLetter(fields[1][0]) || !char.IsAsciiLetter(fields[1][1]))
        {
            return $"'{fields[1]}' is not a two-letter country code";
        }

        if (fields[2].Length == 0)
        {
            return "the country name is empty";
        }

        row = (range, new GeoLocation(fields[1].ToUpperInvariant(), fields[2], fields[3]));
        return null;
    }
}
