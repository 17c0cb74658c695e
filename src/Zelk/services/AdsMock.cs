using Vexel;

namespace Zelk;

/// <summary>The stand-alone advert service: every advert is instantly "shown" and watched to the end.</summary>
public class AdsMock : IAdsService
{
    // A medium-density screen, where one density-independent pixel is one screen pixel.
    private const float BASE_DPI = 160f;
    private const float BANNER_HEIGHT_DP = 50f;

    private readonly bool m_IsTestLoaded;

    public AdsMock(bool isTestLoaded) => m_IsTestLoaded = isTestLoaded;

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

    public float GetBannerHeight() => Screen.Dpi / BASE_DPI * BANNER_HEIGHT_DP;
}
