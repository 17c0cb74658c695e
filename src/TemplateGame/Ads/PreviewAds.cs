using Vexel;
using Zelk;

namespace TemplateGame;

/// <summary>
/// A preview advert network for the template: every advert loads, the banner and the full-screen adverts are
/// drawn by <see cref="PreviewAdsView"/>, and, as a real adapter's SDK does, outcomes come back from the
/// network's own thread through the main-thread dispatcher, so they arrive at the frame after they happen.
/// It raises "Service.INIT_AD_DONE" once its thread is up. It has no top banner: that kind is not configured.
/// State changes run on the main thread only.
/// </summary>
public sealed class PreviewAds : IAdsService, IDisposable
{
    /// <summary>A standard banner's height in density-independent pixels, on a 160-dpi base.</summary>
    public const float BANNER_HEIGHT_DP = 50f;
    private const float BASE_DPI = 160f;

    private readonly PreviewAdsView m_View;
    private readonly AdsWorker m_Worker = new("PreviewAds");
    private readonly Dictionary<AdsEnum, AdsStateData> m_States = new()
    {
        [AdsEnum.BANNER_BOTTOM] = new AdsStateData(),
        [AdsEnum.INTERSTITIAL] = new AdsStateData(),
        [AdsEnum.REWARD] = new AdsStateData(),
    };

    private bool m_IsDisposed;

    public PreviewAds(PreviewAdsView view)
    {
        ArgumentNullException.ThrowIfNull(view);
        m_View = view;
        m_View.Attach(this);
        m_Worker.Post(() => MainThreadDispatcher.Current.Run(OnReady));
    }

    /// <summary>The thread the network reports from.</summary>
    public int WorkerThreadId => m_Worker.ThreadId;

    public static float BannerPixels() => Screen.Dpi / BASE_DPI * BANNER_HEIGHT_DP;

    public string GetInfo(AdsEnum adsType) => m_States.ContainsKey(adsType) ? "Preview " + adsType : string.Empty;

    public bool IsAcceptGDPR() => true;

    public void Load(AdsEnum adsType, Action<AdsEventArgs>? loadCallback)
    {
        if (!m_States.TryGetValue(adsType, out var state))
        {
            Report(loadCallback, AdsEventArgs.FAIL_NO_ID);
            return;
        }

        if (state.isLoaded)
        {
            Report(loadCallback, AdsEventArgs.DONE);
            return;
        }

        // Several callers may wait on one load (the hub's loading loop among them): each is answered.
        state.onLoad += loadCallback;
        if (state.isLoading)
        {
            return;
        }

        state.isLoading = true;
        m_Worker.Post(() => MainThreadDispatcher.Current.Run(() => OnLoaded(adsType)));
    }

    /// <summary>
    /// A banner shows once it is loaded (loading it when needed). A full-screen advert opens its card and reports
    /// when the player closes it; one that is not loaded, or asked for while another is open, fails.
    /// </summary>
    public void Show(AdsEnum adsType, Action<AdsEventArgs>? showCallback)
    {
        if (!m_States.TryGetValue(adsType, out var state))
        {
            Report(showCallback, AdsEventArgs.FAIL_NO_ID);
            return;
        }

        if (adsType == AdsEnum.BANNER_BOTTOM)
        {
            state.isWaitToShow = true;
            state.onShow += showCallback;
            if (state.isLoaded)
            {
                ShowBanner(state);
            }
            else
            {
                Load(adsType, null);
            }

            return;
        }

        if (!state.isLoaded)
        {
            Report(showCallback, AdsEventArgs.FAIL_NOT_LOADED);
            return;
        }

        if (m_View.IsCardOpen)
        {
            Report(showCallback, new AdsEventArgs(false, "Another advert is open", true));
            return;
        }

        state.isLoaded = false;
        m_View.OpenCard(adsType, () => Report(showCallback, AdsEventArgs.DONE_NO_SKIP));
    }

    public void SetOnClick(AdsEnum adsType, Action? clickCallback)
    {
        if (m_States.TryGetValue(adsType, out var state))
        {
            state.onClick = clickCallback;
        }
    }

    public bool IsLoaded(AdsEnum adsType) => m_States.TryGetValue(adsType, out var state) && state.isLoaded;

    public void Hide(AdsEnum adsType)
    {
        if (adsType == AdsEnum.BANNER_BOTTOM)
        {
            m_States[adsType].isWaitToShow = false;
            m_View.HideBanner();
        }
    }

    public double GetEcpm(AdsEnum adsType) => 0;

    public float GetBannerHeight() => BannerPixels();

    /// <summary>Ends the network's thread; outcomes still on their way are dropped.</summary>
    public void Dispose()
    {
        m_IsDisposed = true;
        m_Worker.Dispose();
    }

    internal void OnBannerClicked()
    {
        var onClick = m_States[AdsEnum.BANNER_BOTTOM].onClick;
        m_Worker.Post(() => AdsStateData.SafeInvoke(onClick));
    }

    private void Report(Action<AdsEventArgs>? callback, AdsEventArgs result)
    {
        if (callback is not null)
        {
            m_Worker.Post(() => AdsStateData.SafeInvoke(callback, result));
        }
    }

    private void OnReady()
    {
        if (m_IsDisposed)
        {
            return;
        }

        Log.Notice("Preview ads: ready");
        EventController.RaiseEvent(EventList.Service.INIT_AD_DONE, new EventParam(this));
    }

    private void OnLoaded(AdsEnum adsType)
    {
        if (m_IsDisposed)
        {
            return;
        }

        var state = m_States[adsType];
        state.isLoading = false;
        state.isLoaded = true;
        state.onLoad = AdsStateData.SafeInvoke(state.onLoad, AdsEventArgs.DONE);
        if (adsType == AdsEnum.BANNER_BOTTOM && state.isWaitToShow)
        {
            ShowBanner(state);
        }
    }

    private void ShowBanner(AdsStateData state)
    {
        m_View.ShowBanner();
        Report(state.onShow, AdsEventArgs.DONE);
        state.onShow = null;
    }
}
