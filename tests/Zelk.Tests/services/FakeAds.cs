/*
 * Gives a test an IAdsService whose name, price and info text are set at construction. The
 * callbacks passed to Load and Show are not run; the click callback is kept in Clicked for the
 * test to use.
 */
namespace Zelk.Tests.services;

/// <summary>An advert service with a fixed eCPM that records its calls; loading succeeds only when told to.</summary>
internal sealed class FakeAds(string name, double ecpm, string info = "configured") : IAdsService
{
    public List<string> Calls { get; } = [];

    public bool Loaded { get; set; }

    public bool LoadSucceeds { get; set; }

    public Action? Clicked { get; private set; }

    public string GetInfo(AdsEnum adsType) => info;

    public bool IsAcceptGDPR() => true;

    public void Load(AdsEnum adsType, Action<AdsEventArgs>? loadCallback)
    {
        Calls.Add("Load " + adsType);
        // A failed load leaves an advert that is already loaded as it was, and Show does not use
        // it up: Loaded goes back to false when a test sets it.
        Loaded |= LoadSucceeds;
    }

    public void Show(AdsEnum adsType, Action<AdsEventArgs>? showCallback) => Calls.Add("Show " + adsType);

    public void SetOnClick(AdsEnum adsType, Action? clickCallback)
    {
        Calls.Add("SetOnClick " + adsType);
        Clicked = clickCallback;
    }

    public bool IsLoaded(AdsEnum adsType) => Loaded;

    public void Hide(AdsEnum adsType) => Calls.Add("Hide " + adsType);

    public double GetEcpm(AdsEnum adsType) => ecpm;

    public float GetBannerHeight() => 50f;

    public override string ToString() => name;
}
