using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Vexel;

/// <summary>
/// Settings of the build and the machine: secrets and endpoints that must not be built into the code.
/// A value comes from the environment variable <c>ZELK_</c> + the key upper-cased with every other character
/// than a letter or digit turned into <c>_</c>, else from a JSON object file <c>settings.json</c>, else the caller's
/// default. Without <see cref="FilePath"/> the file in <see cref="App.DataFolder"/> is asked first, then the one
/// next to the executable. Keys in the file match ignoring case; empty values count as unset. Values are never logged.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    public const string EnvironmentPrefix = "ZELK_";

    private static readonly object s_gate = new();
    private static string? s_filePath;
    private static List<Dictionary<string, string>>? s_files;
    private static string? s_filesDataFolder;

    /// <summary>The one settings file to read; null for the default places. Setting it drops what was read before.</summary>
    public static string? FilePath
    {
        get => s_filePath;
        set
        {
            lock (s_gate)
            {
                s_filePath = value;
                s_files = null;
            }
        }
    }

    public static string Get(string key, string defaultValue) => TryGet(key, out var value) ? value : defaultValue;

    /// <summary>A setting that is a number above 0 and up to <paramref name="max"/>; anything else is reported with a warning and gives the default.</summary>
    public static double GetNumber(string key, double defaultValue, double max)
    {
        if (!TryGet(key, out var text))
        {
            return defaultValue;
        }

        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && value > 0 && value <= max)
        {
            return value;
        }

        Log.Warning(string.Create(CultureInfo.InvariantCulture, $"Setting {key} is not a number above 0 and up to {max}; using {defaultValue}"));
        return defaultValue;
    }

    /// <summary>Whether the environment or a settings file gives the key a value, so that no default is used.</summary>
    public static bool IsSet(string key) => TryGet(key, out _);

    public static string EnvironmentName(string key)
    {
        var name = new StringBuilder(EnvironmentPrefix, EnvironmentPrefix.Length + key.Length);
        foreach (var c in key)
        {
            name.Append(char.IsAsciiLetterOrDigit(c) ? char.ToUpperInvariant(c) : '_');
        }

        return name.ToString();
    }

    /// <summary>Reads the files again on the next <see cref="Get"/>; a change of <see cref="App.DataFolder"/> does so by itself.</summary>
    public static void Reload()
    {
        lock (s_gate)
        {
            s_files = null;
        }
    }

    private static bool TryGet(string key, out string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentName(key));
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            value = fromEnvironment;
            return true;
        }

        foreach (var file in Files())
        {
            if (file.TryGetValue(key, out var fromFile) && fromFile.Length > 0)
            {
                value = fromFile;
                return true;
            }
        }

        value = string.Empty;
        return false;
    }

    private static List<Dictionary<string, string>> Files()
    {
        lock (s_gate)
        {
            if (s_files is null || (s_filePath is null && s_filesDataFolder != App.DataFolder))
            {
                s_filesDataFolder = App.DataFolder;
                var paths = s_filePath is null
                    ? [Path.Combine(App.DataFolder, FileName), Path.Combine(AppContext.BaseDirectory, FileName)]
                    : new[] { s_filePath };
                s_files = paths.Distinct(StringComparer.Ordinal).Select(ReadFile).OfType<Dictionary<string, string>>().ToList();
            }

            return s_files;
        }
    }

    private static Dictionary<string, string>? ReadFile(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }

            // Editors on Windows often save JSON with a byte-order mark, which the parser refuses.
            var content = File.ReadAllBytes(path).AsMemory();
            if (content.Span.StartsWith(Encoding.UTF8.Preamble))
            {
                content = content[Encoding.UTF8.Preamble.Length..];
            }

            using var document = JsonDocument.Parse(content);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error("Settings file is not a JSON object: " + path);
                return null;
            }

            var values = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var text = member.Value.ValueKind switch
                {
                    JsonValueKind.String => member.Value.GetString(),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => member.Value.GetRawText(),
                    _ => null,
                };
                if (text is null)
                {
                    Log.Warning("Setting ignored, not a text or number: " + member.Name);
                    continue;
                }

                values[member.Name] = text;
            }

            return values;
        }
        catch (JsonException)
        {
            Log.Error("Settings file unreadable: " + path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Settings file unreadable: " + e.Message);
            return null;
        }
    }
}
