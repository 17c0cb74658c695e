namespace TemplateGame.Tests.Window;

/// <summary>What a window test needs of the machine, looked up once.</summary>
internal static class WindowSupport
{
    private static readonly Lazy<string?> s_xvfb = new(() => FindOnPath("Xvfb"));
    private static readonly Lazy<string?> s_xdotool = new(() => FindOnPath("xdotool"));

    public static string? GivenDisplay
    {
        get
        {
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            return string.IsNullOrEmpty(display) ? null : display;
        }
    }

    public static string? Xvfb => s_xvfb.Value;

    public static string? Xdotool => s_xdotool.Value;

    /// <summary>Why window tests cannot run here, or null when they can; <paramref name="needsXvfb"/> for tests that start and stop an X server of their own.</summary>
    public static string? SkipReason(bool needsXdotool, bool needsXvfb = false)
    {
        if (!OperatingSystem.IsLinux())
        {
            return "window tests need Linux with X11";
        }

        if (GivenDisplay is null && Xvfb is null)
        {
            return "no DISPLAY is set and there is no Xvfb on PATH to start one";
        }

        if (needsXvfb && Xvfb is null)
        {
            return "there is no Xvfb on PATH to start a display of the test's own";
        }

        if (needsXdotool && Xdotool is null)
        {
            return "xdotool is not on PATH";
        }

        return null;
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? string.Empty;
        foreach (var folder in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
