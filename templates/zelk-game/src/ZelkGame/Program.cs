using System.Globalization;
using Sdks.AppEvents;
using Sdks.Attribution;
using Vexel;
using Vexel.Raylib;
using Zelk;

namespace ZelkGame;

/// <summary>
/// Starts the game: takes the quit signals, reads the command line, locks the data folder, opens the log and
/// the preference file, checks the configuration assets and runs the engine over <see cref="GameScene"/> until
/// a quit (the window's close button, a signal, the frame limit), which saves the preferences.
/// Exit codes: 0 after an orderly quit, 1 when the run fails, 2 for an unusable command line, 3 when another
/// game holds the data folder.
/// </summary>
public static class Program
{
    public const string LOG_FILE = "game.log";

    public static int Main(string[] args)
    {
        // First of all, so that a signal during the start-up quits in order instead of killing the game.
        using var signals = new QuitSignals();
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("ZelkGame: " + error);
            Console.Error.Write(GameOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.Out.Write(GameOptions.Usage);
            return 0;
        }

        App.Name = "ZelkGame";
        if (options.DataDir is not null)
        {
            App.DataFolder = options.DataDir;
        }

        try
        {
            Directory.CreateDirectory(App.DataFolder);
            // Held until the process ends: two games on one folder would overwrite each other's saves.
            using var folderLock = DataFolderLock.TryAcquire(App.DataFolder, out var holder);
            if (folderLock is null)
            {
                var process = holder is { } id ? " (process " + id.ToString(CultureInfo.InvariantCulture) + ")" : string.Empty;
                Console.Error.WriteLine("ZelkGame: the data folder '" + App.DataFolder + "' is in use by another game" + process);
                return 3;
            }

            using var logFile = new FileLogSink(Path.Combine(App.DataFolder, LOG_FILE));
            Log.AddSink(logFile);
            Log.Notice(string.Create(
                CultureInfo.InvariantCulture,
                $"Start: {App.Name} {App.Version}, process {Environment.ProcessId}, data folder {App.DataFolder}"));
            if (GameScene.CheckConfiguration() is { } problem)
            {
                Log.Error(problem);
                return 1;
            }

            Run(options, signals);
            Log.RemoveSink(logFile);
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
        // The SDK stand-ins write what they are sent into the data folder.
        AppEventsSdk.Configure(new AppEventsSettings { AppId = "ZelkGame", DataFolder = App.DataFolder });
        AttributionTracker.SetDataFolder(App.DataFolder);
        using IPlatform platform = options.Headless
            ? new HeadlessPlatform { PaceToTargetFrameRate = true }
            : new RaylibPlatform(new WindowOptions { Title = "ZelkGame" });
        using var engine = new Engine(platform);
        var ready = new SceneObject("ReadyNotice");
        ready.AddComponent<ReadyNotice>();
        ready.MarkSurviveSceneLoads();
        GameScene.Register(engine.Scenes);
        engine.Scenes.LoadScene(GameScene.BUILD_INDEX);
        engine.Run(options.Frames ?? 0, signals);
    }
}
