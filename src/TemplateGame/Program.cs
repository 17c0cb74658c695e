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
                Run(options, signals);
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

    private static void Run(GameOptions options, QuitSignals signals)
    {
        Prefs.Store = new FilePrefsStore();
        using IPlatform platform = options.Headless
            ? new HeadlessPlatform { PaceToTargetFrameRate = true }
            : new RaylibPlatform(new WindowOptions { Title = "Zelk" });
        using (var engine = new Engine(platform))
        {
            var ready = new SceneObject("ReadyNotice");
            ready.AddComponent<ReadyNotice>();
            ready.MarkSurviveSceneLoads();
            MainScene.Register(engine.Scenes);
            engine.Scenes.LoadScene(MainScene.BUILD_INDEX);
            engine.Run(options.Frames ?? 0, signals);
        }

        if (options.Screenshot is not null)
        {
            platform.TakeScreenshot(options.Screenshot);
            Log.Info("screenshot: " + options.Screenshot);
        }
    }
}
