using Sdks.AppEvents;
using Sdks.Attribution;
using Vexel;
using Vexel.Raylib;

namespace TemplateGame;

/// <summary>
/// Starts the game: reads the command line, opens the data folder, the log file and the preference
/// file, and runs the engine over the first scene until a quit (the window's close button, SIGTERM,
/// Ctrl+C or the frame limit), which saves the preferences.
/// </summary>
public static class Program
{
    public const string LOG_FILE = "game.log";

    /// <summary>The setting that holds the game's identifier with the app-events service.</summary>
    public const string APP_EVENTS_ID_SETTING = "sdk.appEventsAppId";

    public const string DEFAULT_APP_EVENTS_ID = "zelk-template";

    public static int Main(string[] args)
    {
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("TemplateGame: " + error);
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }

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

        try
        {
            Directory.CreateDirectory(App.DataFolder);
            using var logFile = new FileLogSink(Path.Combine(App.DataFolder, LOG_FILE));
            Log.AddSink(logFile);
            try
            {
                Run(options);
            }
            finally
            {
                Log.RemoveSink(logFile);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return 1;
        }

        return 0;
    }

    private static void Run(GameOptions options)
    {
        Prefs.Store = new FilePrefsStore();
        // The SDK stand-ins write their output into the data folder.
        AppEventsSdk.Configure(new AppEventsSettings
        {
            AppId = Settings.Get(APP_EVENTS_ID_SETTING, DEFAULT_APP_EVENTS_ID),
            DataFolder = App.DataFolder,
        });
        AttributionTracker.SetDataFolder(App.DataFolder);
        using IPlatform platform = options.Headless
            ? new HeadlessPlatform { PaceToTargetFrameRate = true }
            : new RaylibPlatform(new WindowOptions { Title = "Zelk" });
        using (var engine = new Engine(platform))
        {
            MainScene.Register(engine.Scenes);
            engine.Scenes.LoadScene(MainScene.BUILD_INDEX);
            if (options.Autoplay is { } steps)
            {
                var autoplay = new SceneObject("Autoplay");
                autoplay.MarkSurviveSceneLoads();
                autoplay.AddComponent<Autoplay>().Steps = steps;
            }

            engine.Run(options.Frames ?? 0);
        }

        if (options.Screenshot is not null)
        {
            platform.TakeScreenshot(options.Screenshot);
            Log.Info("screenshot: " + options.Screenshot);
        }

        Log.Info("quit");
    }
}
