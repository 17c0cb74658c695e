using System.Diagnostics.CodeAnalysis;
using System.Globalization;

namespace TemplateGame;

/// <summary>The game's command line. Paths are made absolute against the current folder.</summary>
public sealed record GameOptions
{
    public const string Usage =
        """
        Usage: TemplateGame [options]

          --frames N         quit in order after N frames
          --headless         run without a window
          --max-fps N        hold the frame rate at N frames a second whatever the game asks for
                             (0: no limit, to measure frame cost); without it the game's own rate
                             holds (60 from the bus's start-up)
          --screenshot FILE  write a PNG of the last frame to FILE, a name ending in .png (window runs only)
          --data-dir DIR     keep preferences, logs and SDK output in DIR
          --editor           run with the editor flag set (stand-alone services)
          --autoplay STEPS   play a script of comma-separated steps, one every half
                             second: accept, win, lose, next, retry, restart,
                             wait:SECONDS (the pause before the next step),
                             repeat (the steps after it play until the game quits),
                             and last, if at all, quit (quits the game in order)
          --help             show this text

        """;

    /// <summary>Frames to run before quitting; null runs until the window is closed or the process is told to stop.</summary>
    public int? Frames { get; init; }

    public bool Headless { get; init; }

    /// <summary>A frame rate that <see cref="Vexel.App.TargetFrameRate"/> cannot change, 0 for none; null leaves the rate to the game.</summary>
    public int? MaxFps { get; init; }

    public string? Screenshot { get; init; }

    public string? DataDir { get; init; }

    public bool Editor { get; init; }

    /// <summary>The scripted steps of <c>--autoplay</c>; null when the player plays.</summary>
    public IReadOnlyList<AutoplayStep>? Autoplay { get; init; }

    public bool Help { get; init; }

    /// <summary>The options as one command line in a fixed order, paths absolute, for the run log; "none" when there are none.</summary>
    public string ToCommandLine()
    {
        var parts = new List<string>();
        if (Editor)
        {
            parts.Add("--editor");
        }

        if (Headless)
        {
            parts.Add("--headless");
        }

        if (Frames is { } frames)
        {
            parts.Add("--frames " + frames.ToString(CultureInfo.InvariantCulture));
        }

        if (MaxFps is { } maxFps)
        {
            parts.Add("--max-fps " + maxFps.ToString(CultureInfo.InvariantCulture));
        }

        if (DataDir is not null)
        {
            parts.Add("--data-dir " + Quoted(DataDir));
        }

        if (Screenshot is not null)
        {
            parts.Add("--screenshot " + Quoted(Screenshot));
        }

        if (Autoplay is { } steps)
        {
            parts.Add("--autoplay " + string.Join(',', steps));
        }

        return parts.Count == 0 ? "none" : string.Join(' ', parts);
    }

    /// <summary>False with a one-line reason when an argument is unknown, repeated, missing its value or out of range.</summary>
    public static bool TryParse(
        IReadOnlyList<string> args,
        [NotNullWhen(true)] out GameOptions? options,
        [NotNullWhen(false)] out string? error)
    {
        ArgumentNullException.ThrowIfNull(args);
        options = null;
        if (args.Contains("--help") || args.Contains("-h"))
        {
            options = new GameOptions { Help = true };
            error = null;
            return true;
        }

        var parsed = new GameOptions();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (!seen.Add(name))
            {
                error = name + " is given more than once";
                return false;
            }

            switch (name)
            {
                case "--headless":
                    parsed = parsed with { Headless = true };
                    break;
                case "--editor":
                    parsed = parsed with { Editor = true };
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
                case "--max-fps":
                    if (!TakeValue(args, ref i, out var rate, out error))
                    {
                        return false;
                    }

                    if (!int.TryParse(rate, NumberStyles.None, CultureInfo.InvariantCulture, out var maxFps))
                    {
                        error = "--max-fps needs a whole number of frames a second, 0 for no limit, not '" + rate + "'";
                        return false;
                    }

                    parsed = parsed with { MaxFps = maxFps };
                    break;
                case "--screenshot":
                    if (!TakeValue(args, ref i, out var file, out error) || !TryFullPath(name, file, out file, out error))
                    {
                        return false;
                    }

                    if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--screenshot writes PNG, so the file name must end in .png: '" + file + "'";
                        return false;
                    }

                    parsed = parsed with { Screenshot = file };
                    break;
                case "--data-dir":
                    if (!TakeValue(args, ref i, out var folder, out error) || !TryFullPath(name, folder, out folder, out error))
                    {
                        return false;
                    }

                    parsed = parsed with { DataDir = folder };
                    break;
                case "--autoplay":
                    if (!TakeValue(args, ref i, out var script, out error)
                        || !AutoplayStep.TryParseList(script, out var steps, out error))
                    {
                        return false;
                    }

                    parsed = parsed with { Autoplay = steps };
                    break;
                default:
                    error = "unknown option '" + name + "'";
                    return false;
            }
        }

        if (parsed.Headless && parsed.Screenshot is not null)
        {
            error = "--screenshot needs a window, so it cannot go with --headless";
            return false;
        }

        options = parsed;
        error = null;
        return true;
    }

    private static string Quoted(string path) => path.Any(char.IsWhiteSpace) ? "'" + path + "'" : path;

    private static bool TakeValue(IReadOnlyList<string> args, ref int i, [NotNullWhen(true)] out string? value, [NotNullWhen(false)] out string? error)
    {
        // An option name in the value's place means the value was left out.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
        {
            value = null;
            error = args[i] + " needs a value";
            return false;
        }

        value = args[++i];
        error = null;
        return true;
    }

    private static bool TryFullPath(string name, string path, [NotNullWhen(true)] out string? fullPath, [NotNullWhen(false)] out string? error)
    {
        try
        {
            fullPath = Path.GetFullPath(path);
            error = null;
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            fullPath = null;
            error = name + " has an unusable path '" + path + "': " + e.Message;
            return false;
        }
    }
}
