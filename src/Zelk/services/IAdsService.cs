namespace Zelk;

/// <summary>
/// One advert network. Load and show outcomes are reported through <see cref="AdsStateData.SafeInvoke(Action{AdsEventArgs}?, AdsEventArgs)"/>,
/// so they reach the caller on the main thread.
/// </summary>
public interface IAdsService
{
    /// <summary>Empty when the kind is not configured.</summary>
    string GetInfo(AdsEnum adsType);

    bool IsAcceptGDPR();

    /// <summary>Every callback given is answered once, also one given while the kind is still loading for an earlier call.</summary>
    void Load(AdsEnum adsType, Action<AdsEventArgs>? loadCallback);

    /// <summary>The callback reports when the advert closes or fails.</summary>
    void Show(AdsEnum adsType, Action<AdsEventArgs>? showCallback);

    void SetOnClick(AdsEnum adsType, Action? clickCallback);

    bool IsLoaded(AdsEnum adsType);

    void Hide(AdsEnum adsType);

    double GetEcpm(AdsEnum adsType);

    /// <summary>In screen pixels.</summary>
    float GetBannerHeight();
}
