namespace Zelk;

/// <summary>The stand-alone advert service: every advert is instantly "shown" and watched to the end.</summary>
public class AdsMock : IAdsService
{
    // A medium-density screen, where one density-independent pixel is one screen pixel.
    private const float BASE_DPI = 160f;
    private const float BANNER_HEIGHT_DP = 50f;

    private readonly bool m_IsTestLoaded;
    private readonly Func<float> m_ScreenDpi;

    public AdsMock(bool isTestLoaded)
        : this(isTestLoaded, () => BASE_DPI)
    {
    }

    /// <param name="screenDpi">Answers the screen's dots per inch when the banner height is asked for.</param>
    public AdsMock(bool isTestLoaded, Func<float> screenDpi)
    {
        m_IsTestLoaded = isTestLoaded;
        m_ScreenDpi = screenDpi;
    }

    public string GetInfo(AdsEnum adsType) => "AdsMock";

    public bool IsAcceptGDPR() => true;

    public void Load(AdsEnum adsType, Action<AdsEventArgs>? loadCallback) =>
        AdsStateData.SafeInvoke(loadCallback, m_IsTestLoaded ? AdsEventArgs.DONE : AdsEventArgs.FAIL);

    public void Show(AdsEnum adsType, Action<AdsEventArgs>? showCallback) =>
        AdsStateData.SafeInvoke(showCallback, AdsEventArgs.DONE_NO_SKIP);

    public void SetOnClick(AdsEnum adsType, Action? clickCallback)
    {
    }

    public bool IsLoaded(AdsEnum adsType) => m_IsTestLoaded;

    public void Hide(AdsEnum adsType)
    {
    }

    public double GetEcpm(AdsEnum adsType) => 0;

    public float GetBannerHeight() => m_ScreenDpi() / BASE_DPI * BANNER_HEIGHT_DP;
}
