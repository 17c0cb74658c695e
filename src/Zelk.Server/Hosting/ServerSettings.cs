using System.Text;
using System.Text.Json;

namespace Zelk.Server.Hosting;

/// <summary>
/// The server's settings, read as the game reads its own: the environment variable <c>ZELK_</c> + the key upper-cased
/// with every other character than a letter or digit turned into <c>_</c>, else <c>settings.json</c> in the folder the
/// server is started from, else the one next to the server. Empty values count as unset; values are never logged.
/// </summary>
internal static class ServerSettings
{
    public const string DashboardToken = "dashboard.token";

    private const string FileName = "settings.json";

    public static string? Get(string key, TextWriter error)
    {
        var name = new StringBuilder("ZELK_");
        foreach (var c in key)
        {
            name.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }

        if (Environment.GetEnvironmentVariable(name.ToString()) is { Length: > 0 } fromEnvironment)
        {
            return fromEnvironment;
        }

        foreach (var path in new[] { Path.GetFullPath(FileName), Path.Combine(AppContext.BaseDirectory, FileName) }.Distinct(StringComparer.Ordinal))
        {
            if (Read(path, key, error) is { Length: > 0 } fromFile)
            {
                return fromFile;
            }
        }

        return null;
    }

    private static string? Read(string path, string key, TextWriter error)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            using var document = JsonDocument.Parse(File.ReadAllBytes(path).AsMemory().TrimStart(Encoding.UTF8.Preamble));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                error.WriteLine("Zelk.Server: settings file is not a JSON object: " + path);
                return null;
            }

            return document.RootElement.EnumerateObject()
                .Where(p => p.Name.Equals(key, StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == JsonValueKind.String)
                .Select(p => p.Value.GetString())
                .FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            error.WriteLine("Zelk.Server: settings file unreadable: " + path);
            return null;
        }
    }
}
