using System.Globalization;
using System.Runtime;
using _ZelkModules;
using Sdks.AppEvents;
using Sdks.Attribution;
using Vexel;
using Zelk;

namespace TemplateGame;

/// <summary>
/// The part of the start-up that needs no window: checks and locks the data folder, opens the log file, loads and
/// checks the configuration assets and the secret settings, reads the preferences and configures the SDK stand-ins.
/// It runs on another core while the window opens. Holds what the run keeps until it ends: the folder's lock, the log
/// file and the app-events SDK, which <see cref="Dispose"/> closes in the reverse order.
/// </summary>
internal sealed class StartUp : IDisposable
{
    private DataFolderLock? _folderLock;
    private FileLogSink? _logFile;
    private bool _sdkConfigured;

    private StartUp()
    {
    }

    /// <summary>The exit code of a start that cannot go on, its reason already said; null when the game can run.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>The configuration assets, loaded and checked, for the engine to start with.</summary>
    public ConfigAssetCache Assets { get; } = new();

    public static StartUp Begin(GameOptions options)
    {
        var startUp = new StartUp();
        try
        {
            startUp.ExitCode = startUp.Prepare(options);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            startUp.ExitCode = 1;
        }

        return startUp;
    }

    public void Dispose()
    {
        if (_sdkConfigured)
        {
            AppEventsSdk.Close(FBAnalyticEvent.QUIT_SEND_TIME);
        }

        if (_logFile is not null)
        {
            Log.RemoveSink(_logFile);
            _logFile.Dispose();
        }

        _folderLock?.Dispose();
    }

    private int? Prepare(GameOptions options)
    {
        if (CheckPaths(options) is { } problem)
        {
            Console.Error.WriteLine("TemplateGame: " + problem);
            return 2;
        }

        // Held until the process ends: two games on one folder would overwrite each other's saves.
        _folderLock = LockDataFolder(out var lockProblem, out var lockExitCode);
        if (_folderLock is null)
        {
            Console.Error.WriteLine("TemplateGame: " + lockProblem);
            return lockExitCode;
        }

        // The methods this start-up compiled are noted in the data folder; the next start compiles them on
        // another core ahead of their first call, instead of one by one where they are called.
        ProfileOptimization.SetProfileRoot(App.DataFolder);
        ProfileOptimization.StartProfile(Program.JIT_PROFILE_FILE);
        StartupTrace.Mark("paths checked, data folder locked");
        _logFile = new FileLogSink(Path.Combine(App.DataFolder, Program.LOG_FILE));
        Log.AddSink(_logFile);
        Log.Notice(string.Create(
            CultureInfo.InvariantCulture,
            $"Start: {App.Name} {App.Version}, {(App.IsEditor ? "editor" : "device")} run, process {Environment.ProcessId}, data folder {App.DataFolder}, options: {options.ToCommandLine()}"));
        StartupTrace.Mark("log file opened");
        // Before the window shows: a broken asset or secret setting is said in words, not met half-way through a run.
        if (CheckConfiguration(Assets) is { } configProblem)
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
        Prefs.Store = new FilePrefsStore();
        // The SDK stand-ins write their output into the data folder; the app-events one also keeps its analytics outbox there.
        AppEventsSdk.Configure(new AppEventsSettings
        {
            AppId = Settings.Get(Program.APP_EVENTS_ID_SETTING, Program.DEFAULT_APP_EVENTS_ID),
            DataFolder = App.DataFolder,
            Outbox = FBAnalyticEvent.CreateOutboxSettings(),
        });
        _sdkConfigured = true;
        AttributionTracker.SetDataFolder(App.DataFolder);
        StartupTrace.Mark("preferences read, SDKs configured");
        return null;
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
}
