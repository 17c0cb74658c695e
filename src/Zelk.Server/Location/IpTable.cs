using System.Net;
using Zelk.Server.Hosting;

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

    /// <summary>
    /// Reads the table; throws <see cref="ServerStartException"/> for a file that is missing or no regular file, a
    /// malformed line, a range given twice (naming both lines), and a table without a range.
    /// </summary>
    public static IpTable Load(string path)
    {
        var lines = ReadLines(path);
        var rows = new List<(IPNetwork, GeoLocation)>();
        var lineOfRange = new Dictionary<IPNetwork, int>();
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            var problem = TryParseRow(line, out var row);
            if (problem == null && !lineOfRange.TryAdd(row.Item1, i + 1))
            {
                // Which of the two would answer is an accident of their order: say so instead.
                problem = $"the range {row.Item1} is already on line {lineOfRange[row.Item1]}";
            }

            if (problem != null)
            {
                throw new ServerStartException($"ip table {path} line {i + 1}: {problem}");
            }

            rows.Add(row);
        }

        return rows.Count > 0
            ? new IpTable(rows)
            : throw new ServerStartException($"ip table {path} has no range: its {lines.Count} line(s) are blank or comments");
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

    private static List<string> ReadLines(string path)
    {
        byte[]? bytes;
        string problem;
        try
        {
            bytes = RegularFile.Read(path, folder: null, out problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"ip table {path} cannot be read: {e.Message}");
        }

        if (bytes is null)
        {
            throw new ServerStartException($"ip table {path} cannot be read: {(problem.Length > 0 ? problem : "no such file")}");
        }

        var lines = new List<string>();
        using var reader = new StreamReader(new MemoryStream(bytes));
        for (var line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            lines.Add(line);
        }

        return lines;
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
