using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace ZelkGame;

/// <summary>The game's command line.</summary>
public sealed record GameOptions
{
    public const string Usage =
        """
        Usage: ZelkGame [options]

          --frames N      quit in order after N frames
          --headless      run without a window
          --data-dir DIR  keep preferences and logs in DIR
          --help          show this text

        """;

    /// <summary>Frames to run before quitting; null runs until the window is closed or the process is told to stop.</summary>
    public int? Frames { get; init; }

    public bool Headless { get; init; }

    /// <summary>The data folder, made absolute; null for the user's data folder.</summary>
    public string? DataDir { get; init; }

    public bool Help { get; init; }

    /// <summary>False with a one-line reason when an argument is unknown or a value is missing or out of range.</summary>
    public static bool TryParse(
        IReadOnlyList<string> args,
        [NotNullWhen(true)] out GameOptions? options,
        [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        var parsed = new GameOptions();
        options = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    parsed = parsed with { Help = true };
                    break;
                case "--headless":
                    parsed = parsed with { Headless = true };
                    break;
                case "--frames":
                    if (!TakeValue(args, ref i, out var count, out error))
                    {
                        return false;
                    }

                    if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    {
                        error = "--frames needs a whole number above 0, not '" + count + "'";
                        return false;
                    }

                    parsed = parsed with { Frames = frames };
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, out var folder, out error))
                    {
                        return false;
                    }

                    parsed = parsed with { DataDir = Path.GetFullPath(folder) };
                    break;
                default:
                    error = "unknown option '" + args[i] + "'";
                    return false;
            }
        }

        options = parsed;
        error = null;
        return true;
    }

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, [NotNullWhen(true)] out string? value, [NotNullWhen(false)] out string? error)
    {
        // An option name in the value's place means the value was left out.
        if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = null;
            error = args[i] + " needs a value";
            return false;
        }

        value = args[++i];
        error = null;
        return true;
    }
}
