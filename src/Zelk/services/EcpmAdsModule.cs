using System.Collections;
using System.Globalization;
using Vexel;

namespace Zelk;

/// <summary>
/// Several advert services behind one: a default service and options in waterfall order (highest eCPM
/// first). For a kind in eCPM mode, loading walks the options one at a time from the best down and stops
/// once something at least as good is loaded, and showing picks the loaded service with the best eCPM;
/// every other call, and every kind not in eCPM mode, goes to the default service. At most one loading
/// task runs per module: a new eCPM-mode load of any kind stops it and starts over. Every callback given to an
/// eCPM-mode load is answered once, when the walk of its kind ends or a load of another kind stops it.
/// </summary>
public class EcpmAdsModule : IAdsService
{
    /// <summary>Spaces the load requests, so the networks are asked one after the other.</summary>
    private static readonly WaitInstruction s_LoadSpacing = Wait.RealSeconds(2.5f);

    private readonly List<IAdsService> m_ListEcpmAds;
    private readonly IAdsService m_DefaultAds;
    private readonly Component m_LoadRunner;
    private FrameTask? m_LoadTask;
    private readonly Dictionary<AdsEnum, bool> m_IsUseEcpm = [];

    /// <summary>The callbacks of eCPM-mode loads, per kind, waiting for the walk of their kind to end.</summary>
    private readonly Dictionary<AdsEnum, Action<AdsEventArgs>> m_LoadCallbacks = [];

    /// <param name="taskRunner">Runs the loading task; loading in eCPM mode stops while it is disabled.</param>
    /// <param name="listAds">The options, highest eCPM first (see <see cref="GetEcpmAdsWaterfall"/>).</param>
    public EcpmAdsModule(Component taskRunner, IAdsService defaultAds, List<IAdsService> listAds)
    {
        ArgumentNullException.ThrowIfNull(taskRunner);
        ArgumentNullException.ThrowIfNull(defaultAds);
        ArgumentNullException.ThrowIfNull(listAds);
        m_LoadRunner = taskRunner;
        m_DefaultAds = defaultAds;
        m_ListEcpmAds = listAds;
    }

    /// <summary>
    /// The waterfall of the services configuration: <paramref name="ecpmAdsWaterfall"/> as authored when it
    /// holds entries, else <paramref name="ecpmAds"/> itself, sorted in place by descending eCPM (an exchange
    /// sort: equal values need not keep their order). The configuration stores the answer as its waterfall.
    /// </summary>
    public static EcpmAdConfig[] GetEcpmAdsWaterfall(EcpmAdConfig[]? ecpmAdsWaterfall, EcpmAdConfig[]? ecpmAds)
    {
        if (ecpmAdsWaterfall is { Length: > 0 })
        {
            return ecpmAdsWaterfall;
        }

        if (ecpmAds is null)
        {
            return [];
        }

        for (var i = 0; i < ecpmAds.Length - 1; i++)
        {
            for (var j = i + 1; j < ecpmAds.Length; j++)
            {
                if (ecpmAds[i].Ecpm < ecpmAds[j].Ecpm)
                {
                    (ecpmAds[i], ecpmAds[j]) = (ecpmAds[j], ecpmAds[i]);
                }
            }
        }

        return ecpmAds;
    }

    public void SetUseEcpm(AdsEnum adsType, bool isUseEcpm) => m_IsUseEcpm[adsType] = isUseEcpm;

    public string GetInfo(AdsEnum adsType) => m_DefaultAds.GetInfo(adsType);

    public bool IsAcceptGDPR() => m_DefaultAds.IsAcceptGDPR();

    public double GetEcpm(AdsEnum adsType) => m_DefaultAds.GetEcpm(adsType);

    public float GetBannerHeight() => m_DefaultAds.GetBannerHeight();

    /// <summary>
    /// In eCPM mode <paramref name="loadCallback"/> hears, once the walk ends, whether the kind is then loaded;
    /// a later load of the same kind carries it over, one of another kind answers it at once.
    /// </summary>
    public void Load(AdsEnum adsType, Action<AdsEventArgs>? loadCallback)
    {
        if (!IsUseEcpm(adsType))
        {
            m_DefaultAds.Load(adsType, loadCallback);
            return;
        }

        m_LoadTask?.Stop();
        foreach (var stopped in m_LoadCallbacks.Keys.Where(k => k != adsType).ToArray())
        {
            AnswerLoads(stopped);
        }

        if (loadCallback is not null)
        {
            m_LoadCallbacks[adsType] = m_LoadCallbacks.GetValueOrDefault(adsType) + loadCallback;
        }

        var task = m_LoadRunner.StartTask(IE_LoadAdsOptions(adsType));

        // The task runs to its first wait at once and may already be over.
        m_LoadTask = task.IsDone ? null : task;
    }

    public void Show(AdsEnum adsType, Action<AdsEventArgs>? showCallback)
    {
        if (!IsUseEcpm(adsType))
        {
            m_DefaultAds.Show(adsType, showCallback);
            return;
        }

        var chosen = m_DefaultAds;
        if (!m_DefaultAds.IsLoaded(adsType))
        {
            chosen = FirstLoadedOption(adsType) ?? m_DefaultAds;
        }

        for (var i = 0; i < m_ListEcpmAds.Count; i++)
        {
            var option = m_ListEcpmAds[i];
            if (option.GetEcpm(adsType) > chosen.GetEcpm(adsType) && option.IsLoaded(adsType))
            {
                chosen = option;
            }
        }

        DebugLog(adsType, " Show Best Ecpm: ", chosen.GetEcpm(adsType));
        chosen.Show(adsType, showCallback);
    }

    public void SetOnClick(AdsEnum adsType, Action? clickCallback)
    {
        if (IsUseEcpm(adsType))
        {
            for (var i = 0; i < m_ListEcpmAds.Count; i++)
            {
                m_ListEcpmAds[i].SetOnClick(adsType, clickCallback);
            }
        }

        m_DefaultAds.SetOnClick(adsType, clickCallback);
    }

    public void Hide(AdsEnum adsType)
    {
        if (IsUseEcpm(adsType))
        {
            for (var i = 0; i < m_ListEcpmAds.Count; i++)
            {
                m_ListEcpmAds[i].Hide(adsType);
            }
        }

        m_DefaultAds.Hide(adsType);
    }

    public bool IsLoaded(AdsEnum adsType) =>
        (IsUseEcpm(adsType) && FirstLoadedOption(adsType) is not null) || m_DefaultAds.IsLoaded(adsType);

    private bool IsUseEcpm(AdsEnum adsType) => m_IsUseEcpm.TryGetValue(adsType, out var isUseEcpm) && isUseEcpm;

    private IAdsService? FirstLoadedOption(AdsEnum adsType)
    {
        for (var i = 0; i < m_ListEcpmAds.Count; i++)
        {
            if (m_ListEcpmAds[i].IsLoaded(adsType))
            {
                return m_ListEcpmAds[i];
            }
        }

        return null;
    }

    /// <summary>Options not configured for the kind (empty info) are skipped without a wait.</summary>
    private IEnumerator IE_LoadAdsOptions(AdsEnum adsType)
    {
        for (var i = 0; i < m_ListEcpmAds.Count; i++)
        {
            var option = m_ListEcpmAds[i];
            if (string.IsNullOrEmpty(option.GetInfo(adsType)))
            {
                continue;
            }

            if (m_DefaultAds.IsLoaded(adsType) && m_DefaultAds.GetEcpm(adsType) > option.GetEcpm(adsType))
            {
                DebugLog(adsType, " Already Loaded default ads better ecpm: ", m_DefaultAds.GetEcpm(adsType));
                break;
            }

            var better = LoadedBefore(i, adsType) ?? (option.IsLoaded(adsType) ? option : null);
            if (better is not null)
            {
                DebugLog(adsType, " Already Loaded ads ecpm: ", better.GetEcpm(adsType));
                break;
            }

            DebugLog(adsType, " Load ads ecpm:", option.GetEcpm(adsType));
            option.Load(adsType, null);
            yield return s_LoadSpacing;
        }

        m_LoadTask = null;
        AnswerLoads(adsType);
    }

    private void AnswerLoads(AdsEnum adsType)
    {
        if (m_LoadCallbacks.Remove(adsType, out var callbacks))
        {
            AdsStateData.SafeInvoke(callbacks, IsLoaded(adsType) ? AdsEventArgs.DONE : AdsEventArgs.FAIL);
        }
    }

    /// <summary>The first configured option before <paramref name="index"/> that is loaded.</summary>
    private IAdsService? LoadedBefore(int index, AdsEnum adsType)
    {
        for (var j = 0; j < index; j++)
        {
            var earlier = m_ListEcpmAds[j];
            if (!string.IsNullOrEmpty(earlier.GetInfo(adsType)) && earlier.IsLoaded(adsType))
            {
                return earlier;
            }
        }

        return null;
    }

    private static void DebugLog(AdsEnum adsType, string text, double ecpm) =>
        AdsStateData.DebugLog(adsType + text + ecpm.ToString(CultureInfo.InvariantCulture));
}
