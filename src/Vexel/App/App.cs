namespace Vexel;

/// <summary>
/// Facts about the running app and the few requests it can make of its host.
/// The running <see cref="Engine"/> answers quit and open-URL requests; without one they are logged and dropped.
/// </summary>
public static class App
{
    private static string? s_dataFolder;

    /// <summary>True in an editor run: services fall back to their stand-alone behaviour and info logs pass.</summary>
    public static bool IsEditor { get; set; }

    public static string Name { get; set; } = "Zelk";

    public static string Version { get; set; } = "1.0.0";

    public static string Platform { get; set; } =
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Unknown";

    /// <summary>Frames per second the loop aims for; -1 means as fast as the backend allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// Where the app keeps its preference file, log file and other saved data.
    /// Defaults to <c>$XDG_DATA_HOME/Name</c> (or <c>~/.local/share/Name</c>).
    /// </summary>
    public static string DataFolder
    {
        get => s_dataFolder ??= DefaultDataFolder();
        set => s_dataFolder = value;
    }

    public static bool IsQuitting { get; internal set; }

    internal static Action? QuitHandler { get; set; }

    internal static Action<string>? OpenUrlHandler { get; set; }

    /// <summary>Asks the host to end the loop in order (quit callbacks run, preferences are saved).</summary>
    public static void Quit()
    {
        if (QuitHandler is null)
        {
            Log.Warning("App.Quit: no running engine");
            return;
        }

        QuitHandler();
    }

    public static void OpenUrl(string url)
    {
        if (OpenUrlHandler is null)
        {
            Log.Info("App.OpenUrl: " + url);
            return;
        }

        OpenUrlHandler(url);
    }

    /// <summary>Ends the process at once with an abort; nothing is saved.</summary>
    public static void Abort(string reason)
    {
        Log.Error("Abort: " + reason);
        Environment.FailFast(reason);
    }

    /// <summary>Back to the values of a fresh process.</summary>
    internal static void Reset()
    {
        IsEditor = false;
        Name = "Zelk";
        Version = "1.0.0";
        TargetFrameRate = -1;
        s_dataFolder = null;
        IsQuitting = false;
        QuitHandler = null;
        OpenUrlHandler = null;
    }

    private static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, Name);
    }
}
