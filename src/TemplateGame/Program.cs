using System.Globalization;
using System.Runtime;
using _ZelkModules;
using Sdks.AppEvents;
using Sdks.Attribution;
using Vexel;
using Vexel.Raylib;
using Zelk;

namespace TemplateGame;

/// <summary>
/// Starts the game: takes the quit signals, reads the command line, checks and locks the data folder,
/// opens the log file and the preference file, and runs the engine over the first scene until a quit
/// (the window's close button, a signal, the frame limit), which saves the preferences.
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

        if (CheckPaths(options) is { } problem)
        {
            Console.Error.WriteLine("TemplateGame: " + problem);
            return 2;
        }

        // Held until the process ends: two games on one folder would overwrite each other's saves.
        using var folderLock = LockDataFolder(out var lockProblem, out var lockExitCode);
        if (folderLock is null)
        {
            Console.Error.WriteLine("TemplateGame: " + lockProblem);
            return lockExitCode;
        }

        // The methods this start-up compiled are noted in the data folder; the next start compiles them on
        // another core while the window opens, instead of one by one on the main thread.
        ProfileOptimization.SetProfileRoot(App.DataFolder);
        ProfileOptimization.StartProfile(JIT_PROFILE_FILE);
        StartupTrace.Mark("paths checked, data folder locked");
        try
        {
            using var logFile = new FileLogSink(Path.Combine(App.DataFolder, LOG_FILE));
            Log.AddSink(logFile);
            Log.Notice(string.Create(
                CultureInfo.InvariantCulture,
                $"Start: {App.Name} {App.Version}, {(App.IsEditor ? "editor" : "device")} run, process {Environment.ProcessId}, data folder {App.DataFolder}, options: {options.ToCommandLine()}"));
            StartupTrace.Mark("log file opened");
            // Before the window: a broken asset or secret setting is said in words, not met half-way through a run.
            var assets = new ConfigAssetCache();
            if (CheckConfiguration(assets) is { } configProblem)
            {
                Log.Error(configProblem);
                return 1;
            }

            StartupTrace.Mark("configuration assets checked");
            // A secret setting that cannot work is said at once; the game runs on without what it keys.
            foreach (var secretProblem in new[] { SecurityPlayerPrefs.CheckSettings(), CheatCode.CheckSettings() }.OfType<string>())
            {
                Console.Error.WriteLine("TemplateGame: " + secretProblem);
            }

            StartupTrace.Mark("secret settings checked");

            try
            {
                Run(options, signals, assets);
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

    /// <summary>What is wrong with the data folder or the screenshot's path, naming the path and its option; null when both can be written.</summary>
    private static string? CheckPaths(GameOptions options)
    {
        var dataFolder = (options.DataDir is null ? "the data folder" : "--data-dir") + " '" + App.DataFolder + "' ";
        if (PathCheck.WritableFolder(App.DataFolder) is { } folderProblem)
        {
            return dataFolder + folderProblem;
        }

        if (options.Screenshot is not null && PathCheck.WritableFile(options.Screenshot) is { } fileProblem)
        {
            return "--screenshot '" + options.Screenshot + "' " + fileProblem;
        }

        return null;
    }

    /// <summary>
    /// Loads the game's configuration assets into <paramref name="assets"/>, which the engine then starts with;
    /// what is wrong with them (file, line and position), or null when they load.
    /// </summary>
    private static string? CheckConfiguration(ConfigAssetCache assets)
    {
        if (!assets.TryLoad<GameConfig>(MainScene.GAME_CONFIG, out _, out var problem))
        {
            return problem;
        }

        if (!assets.TryLoad<ServicesConfig>(MainScene.SERVICES_CONFIG, out _, out problem))
        {
            return problem;
        }

        return assets.TryLoad<LevelTable>(MainScene.LEVEL_TABLE, out var levels, out problem) ? levels.Problem() : problem;
    }

    private static IPlatform CreatePlatform(GameOptions options)
    {
        IPlatform platform = options.Headless
            ? new HeadlessPlatform { PaceToTargetFrameRate = true }
            : new RaylibPlatform(new WindowOptions { Title = "Zelk", KeepLastFrame = options.Screenshot is not null, FontPath = GameFont() });
        return options.MaxFps is { } maxFps ? new FixedFrameRatePlatform(platform, maxFps) : platform;
    }

    private static string? GameFont()
    {
        var path = Path.Combine(Resources.Root, MainScene.FONT_FILE);
        return File.Exists(path) ? path : null;
    }

    private static DataFolderLock? LockDataFolder(out string? problem, out int exitCode)
    {
        var folder = "the data folder '" + App.DataFolder + "'";
        problem = null;
        exitCode = 0;
        try
        {
            var held = DataFolderLock.TryAcquire(App.DataFolder, out var holder);
            if (held is null)
            {
                var holderName = holder is { } id ? " (process " + id.ToString(CultureInfo.InvariantCulture) + ")" : string.Empty;
                problem = folder + " is in use by another game" + holderName + "; quit that game first, or give this one another --data-dir";
                exitCode = 3;
            }

            return held;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var lockFile = Path.Combine(App.DataFolder, DataFolderLock.FileName);
            var reason = Directory.Exists(lockFile) ? "'" + lockFile + "' is a folder, not a file"
                : e is UnauthorizedAccessException ? "permission denied on '" + lockFile + "'"
                : e.Message;
            problem = folder + " cannot be locked: " + reason;
            exitCode = 2;
            return null;
        }
    }

    private static void Run(GameOptions options, QuitSignals signals, ConfigAssetCache assets)
    {
        Prefs.Store = new FilePrefsStore();
        // The SDK stand-ins write their output into the data folder; the app-events one also keeps its analytics outbox there.
        AppEventsSdk.Configure(new AppEventsSettings
        {
            AppId = Settings.Get(APP_EVENTS_ID_SETTING, DEFAULT_APP_EVENTS_ID),
            DataFolder = App.DataFolder,
            Outbox = FBAnalyticEvent.CreateOutboxSettings(),
        });
        AttributionTracker.SetDataFolder(App.DataFolder);
        StartupTrace.Mark("preferences read, SDKs configured");
        try
        {
            Play(options, signals, assets);
        }
        finally
        {
            AppEventsSdk.Close(FBAnalyticEvent.QUIT_SEND_TIME);
        }
    }

    private static void Play(GameOptions options, QuitSignals signals, ConfigAssetCache assets)
    {
        // Decoding the sprites takes no window, so it runs on another core while the window opens.
        var sprites = Task.Run(MainScene.LoadSprites);
        using var platform = CreatePlatform(options);
        sprites.Wait();
        StartupTrace.Mark("window and font");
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
