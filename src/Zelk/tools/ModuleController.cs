using Vexel;

namespace _ZelkModules;

/// <summary>
/// Puts the developer tools into the game: one object that survives scene loads and carries the cheat menu and the
/// sheet downloader among its children, published here for the rest of the program. A second copy (from a scene
/// loaded again) removes itself. At start-up it sets the frame-rate target and the log filter, which lets every
/// message pass when the stored switch <see cref="LOG_ENABLED_KEY"/> is 1, else only in the editor.
/// </summary>
public sealed class ModuleController : Component
{
    public const string LOG_ENABLED_KEY = "LOG_ENABLED";

    public static ModuleController? instance;

    /// <summary>The menu every component registers its entries with; null when the bootstrap has none below it.</summary>
    public static CheatCode? cheatCode;

    public static GoogleSheetToCSV? googleSheetToCsv;

    /// <summary>Forgets the published tools, for a fresh process in tests.</summary>
    internal static void ResetStatics()
    {
        instance = null;
        cheatCode = null;
        googleSheetToCsv = null;
    }

    protected override void OnCreated()
    {
        if (instance is { IsDestroyed: false } live && live.Engine == Engine)
        {
            Object.Destroy();
            return;
        }

        instance = this;
        Object.MarkSurviveSceneLoads();
        cheatCode = Object.GetComponentInChildren<CheatCode>(includeInactive: true);
        googleSheetToCsv = Object.GetComponentInChildren<GoogleSheetToCSV>(includeInactive: true);
        InitConstParam();
    }

    private static void InitConstParam()
    {
        App.TargetFrameRate = 60;
        var logEnabled = Prefs.HasKey(LOG_ENABLED_KEY) && Prefs.GetInt(LOG_ENABLED_KEY) == 1;
        Log.Filter = logEnabled || App.IsEditor ? LogLevel.Info : LogLevel.Warning;
    }
}
