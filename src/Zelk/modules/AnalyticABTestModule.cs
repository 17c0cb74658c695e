using Vexel;

namespace Zelk;

/// <summary>
/// Assigns players to A/B variants by weight and keeps the assignment in the plain store under the test's key,
/// with the version code of the assigning build under "Ver" + key. An assignment, once stored, is never replaced.
/// </summary>
public class AnalyticABTestModule : IAnalyticABTestService
{
    private const string LOG_PREFIX = "AB ";
    private const string VERSION_PREFIX = "Ver";

    private readonly IDataService m_Data;
    private readonly Dictionary<string, ABTestConfig> m_Configs = new();

    public AnalyticABTestModule(IDataService dataService) => m_Data = dataService;

    public void SetUpTest(ABTestConfig config, int versionCode, bool isNewInstall, Action<string>? actionLog)
    {
        if (!IsValid(config))
        {
            // A device run must not go on with a broken split; the editor carries on without the test.
            if (!App.IsEditor)
            {
                App.Abort(LOG_PREFIX + "Invalid test:" + config?.KeyName);
            }

            return;
        }

        m_Configs[config.KeyName] = config;

        var variants = config.ListEventsAB ?? [];
        if (!config.IsActive || variants.Length == 0 || (config.IsOnlyNewInstall && !isNewInstall))
        {
            return;
        }

        var versionKey = VERSION_PREFIX + config.KeyName;
        if (m_Data.HasKey(config.KeyName))
        {
            return;
        }

        var index = GetRandomIndexByRatioList(config.ListRandomRatio, variants.Length);
        var value = config.IsForceValue ? config.ForceValue : index % variants.Length;
        m_Data.SetInt(config.KeyName, value);
        m_Data.SetInt(versionKey, versionCode);

        actionLog?.Invoke(variants[value]);
        Log.Info("AB Test: " + config.KeyName);
        Log.Info("AB Value: " + value);
    }

    public bool IsActive(string keyNameAB) => GetConfig(keyNameAB) is { IsActive: true };

    public bool HasValue(string keyNameAB) => keyNameAB is not null && m_Data.HasKey(keyNameAB);

    /// <summary>A negative stored value is answered as it is; any other is reduced to a variant index.</summary>
    public int GetValue(string keyNameAB, int defaultValue)
    {
        if (GetConfig(keyNameAB) is not { } config)
        {
            return defaultValue;
        }

        if (config.IsForceValue)
        {
            return config.ForceValue;
        }

        var value = m_Data.GetInt(keyNameAB, config.DefaultValue);
        var variants = config.ListEventsAB?.Length ?? 0;
        return value < 0 || variants == 0 ? value : value % variants;
    }

    public ABTestConfig? GetConfig(string keyNameAB) =>
        keyNameAB is not null && m_Configs.TryGetValue(keyNameAB, out var config) ? config : null;

    /// <summary>
    /// The index of the weight whose share of [0, sum] holds a uniform draw; weights below 1 are never chosen.
    /// Without weights, or when the walk finds none, a uniform index.
    /// </summary>
    private static int GetRandomIndexByRatioList(int[] ratio, int itemLength)
    {
        if (ratio is null || ratio.Length == 0)
        {
            return RandomGenerator.Range(0, itemLength);
        }

        var sum = 0f;
        foreach (var weight in ratio)
        {
            sum += weight;
        }

        var index = IndexAtDraw(ratio, RandomGenerator.Range(0f, sum));
        return index >= 0 ? index : RandomGenerator.Range(0, itemLength);
    }

    /// <summary>The index that a draw <paramref name="r"/> picks, or -1 when the walk ends without one.</summary>
    internal static int IndexAtDraw(int[] ratio, float r)
    {
        var total = 0f;
        for (var i = 0; i < ratio.Length; i++)
        {
            if (ratio[i] < 1)
            {
                continue;
            }

            total += ratio[i];
            if (r <= total)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Runs every check, logging each failure; missing arrays count as empty so a broken asset never throws.</summary>
    private bool IsValid([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] ABTestConfig? config)
    {
        if (config is null)
        {
            Log.Error(LOG_PREFIX + "Config is empty");
            return false;
        }

        var key = config.KeyName;
        var events = config.ListEventsAB ?? [];
        var ratio = config.ListRandomRatio ?? [];
        var valid = true;

        if (string.IsNullOrWhiteSpace(key))
        {
            Log.Error(LOG_PREFIX + "Key name is empty");
            valid = false;
        }
        else if (m_Configs.ContainsKey(key))
        {
            Log.Error(LOG_PREFIX + "Duplicate key name");
            valid = false;
        }

        for (var i = 0; i < events.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(events[i]))
            {
                Log.Error(LOG_PREFIX + "event name is empty:" + key);
                valid = false;
            }

            if (Array.IndexOf(events, events[i], 0, i) >= 0)
            {
                Log.Error(LOG_PREFIX + "Duplicate event name:" + key);
                valid = false;
            }
        }

        if (ratio.Length != events.Length)
        {
            Log.Error(LOG_PREFIX + "Event array and ratio array are not same size:" + key);
            valid = false;
        }

        long sum = 0;
        for (var i = 0; i < ratio.Length; i++)
        {
            if (ratio[i] == 0)
            {
                var variant = i < events.Length ? events[i] : "<no event>";
                Log.Warning(LOG_PREFIX + "ratio = 0: " + key + "," + variant + " (warning)");
            }

            sum += ratio[i];
        }

        if (sum == 0)
        {
            Log.Error(LOG_PREFIX + "Sum ratio = 0:" + key);
            valid = false;
        }

        if (config.IsForceValue && (config.ForceValue < 0 || config.ForceValue >= events.Length))
        {
            Log.Error(LOG_PREFIX + "Force value out of range:" + key);
            valid = false;
        }

        return valid;
    }
}
