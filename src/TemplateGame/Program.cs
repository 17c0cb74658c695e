using System.Runtime;
using Vexel;
using Vexel.Raylib;

namespace TemplateGame;

/// <summary>
/// Starts the game: takes the quit signals, reads the command line, opens the window hidden while
/// <see cref="StartUp"/> checks and locks the data folder and opens the log file and the preference file,
/// then shows it and runs the engine over the first scene until a quit (the window's close button, a signal,
/// the frame limit), which saves the preferences.
/// Exit codes: 0 after an orderly quit, 1 when the run fails (no window, a display that goes away) or a configuration asset does not load, 2 for an unusable command line or path,
/// 3 when another process holds the data folder.
/// </summary>
public static class Program
{
    public const string LOG_FILE = "game.log";

    /// <summary>The start-up's compiled methods, in the data folder (see <see cref="ProfileOptimization"/>).</summary>
    public const string JIT_PROFILE_FILE = "startup.jitprofile";

    /// <summary>The setting that holds the game's identifier with the app-events service.</summary>
    public const string APP_EVENTS_ID_SETTING = "sdk.appEventsAppId";

    public const string DEFAULT_APP_EVENTS_ID = "zelk-template";

    public static int Main(string[] args)
    {
        // First of all, so that a signal at any point of the start-up quits in order instead of killing the game.
        using var signals = new QuitSignals();
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("TemplateGame: " + error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }

        StartupTrace.Mark("runtime and command line");
        if (options.Help)
        {
            Console.Out.Write(GameOptions.Usage);
            return 0;
        }

        App.Name = "TemplateGame";
        App.IsEditor = options.Editor;
        if (options.DataDir is not null)
        {
            App.DataFolder = options.DataDir;
        }

        // The window opens hidden on this thread while the start-up's checks run on another core; it shows only
        // once they pass, so a start that fails never shows one.
        var started = Task.Run(() => StartUp.Begin(options));
        // Decoding the sprites takes no window either.
        var sprites = Task.Run(MainScene.LoadSprites);
        RaylibPlatform? window;
        try
        {
            window = options.Headless ? null : OpenWindow(options);
        }
        catch (InvalidOperationException e)
        {
            // A start that fails its checks says so first, with its own exit code.
            using var failed = started.Result;
            if (failed.ExitCode is { } checkExitCode)
            {
                return checkExitCode;
            }

            Log.Error(e.Message);
            return 1;
        }

        using var startUp = started.Result;
        if (startUp.ExitCode is { } exitCode)
        {
            window?.Dispose();
            return exitCode;
        }

        try
        {
            sprites.Wait();
            Run(options, signals, startUp.Assets, window);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return 1;
        }

        return 0;
    }

    private static RaylibPlatform OpenWindow(GameOptions options) =>
        new(new WindowOptions { Title = "Zelk", KeepLastFrame = options.Screenshot is not null, FontPath = GameFont(), Hidden = true });

    private static string? GameFont()
    {
        var path = Path.Combine(Resources.Root, MainScene.FONT_FILE);
        return File.Exists(path) ? path : null;
    }

    /// <summary>Runs the engine in <paramref name="window"/>, or headless without one, until a quit.</summary>
    private static void Run(GameOptions options, QuitSignals signals, ConfigAssetCache assets, RaylibPlatform? window)
    {
        window?.Show();
        StartupTrace.Mark("window and font");
        IPlatform shown = window is null ? new HeadlessPlatform { PaceToTargetFrameRate = true } : window;
        using var platform = options.MaxFps is { } maxFps ? new FixedFrameRatePlatform(shown, maxFps) : shown;
        using (var engine = new Engine(platform, StandardSystems.Create(assets)))
        {
            var ready = new SceneObject("ReadyNotice");
            ready.AddComponent<ReadyNotice>();
            ready.MarkSurviveSceneLoads();
            MainScene.Register(engine.Scenes);
            engine.Scenes.LoadScene(MainScene.BUILD_INDEX);
            if (options.Autoplay is { } steps)
            {
                var autoplay = new SceneObject("Autoplay");
                autoplay.MarkSurviveSceneLoads();
                autoplay.AddComponent<Autoplay>().Steps = steps;
            }

            StartupTrace.Mark("engine made, scene registered");
            engine.Run(options.Frames ?? 0, signals);
        }

        if (options.Screenshot is not null)
        {
            platform.TakeScreenshot(options.Screenshot);
            Log.Info("screenshot: " + options.Screenshot);
        }
    }
}
