/*
 * Lets a test decide when and how a shown advert ends. With ShowResult set, the callback is
 * answered inside Show; with null it is parked in m_Open until Close passes it a result. Load only
 * records the call, so a test fills Loaded itself to make IsLoaded answer true.
 */
namespace Zelk.Tests.services;

/// <summary>
/// An advert service that records its calls and answers shows with <see cref="ShowResult"/>; with none the
/// advert stays open until <see cref="Close"/>.
/// </summary>
internal sealed class ScriptedAds : IAdsService
{
    /// <summary>
    /// Holds one callback at a time, and is null while no advert is open.
    /// </summary>
    private Action<AdsEventArgs>? m_Open;

    public List<string> Calls { get; } = [];

    public HashSet<AdsEnum> Loaded { get; } = [];

    public AdsEventArgs? ShowResult { get; set; } = AdsEventArgs.DONE_NO_SKIP;

    public float BannerHeight { get; set; } = 50f;

    public Action? Clicked { get; private set; }

    /// <summary>
    /// Filters Calls afresh at each enumeration, so it also reflects shows made after it was read.
    /// </summary>
    public IEnumerable<string> Shows => Calls.Where(c => c.StartsWith("Show ", StringComparison.Ordinal));

    public string GetInfo(AdsEnum adsType) => "Scripted";

    public bool IsAcceptGDPR() => true;

    public void Load(AdsEnum adsType, Action<AdsEventArgs>? loadCallback) => Calls.Add("Load " + adsType);

    public void Show(AdsEnum adsType, Action<AdsEventArgs>? showCallback)
    {
        Calls.Add("Show " + adsType);
        if (ShowResult is { } result)
        {
            AdsStateData.SafeInvoke(showCallback, result);
        }
        else
        {
            m_Open = showCallback;
        }
    }

    public void SetOnClick(AdsEnum adsType, Action? clickCallback)
    {
        Calls.Add("SetOnClick " + adsType);
        Clicked = clickCallback;
    }

    public bool IsLoaded(AdsEnum adsType) => Loaded.Contains(adsType);

    public void Hide(AdsEnum adsType) => Calls.Add("Hide " + adsType);

    public double GetEcpm(AdsEnum adsType) => 0;

    public float GetBannerHeight() => BannerHeight;

    /// <summary>Closes the open advert with <paramref name="result"/>.</summary>
    public void Close(AdsEventArgs result)
    {
        var open = m_Open ?? throw new InvalidOperationException("no advert is open");
        // Cleared before the callback runs, so a callback that shows another advert can park its
        // own here without losing it.
        m_Open = null;
        AdsStateData.SafeInvoke(open, result);
    }
}
