using System.Collections;
using System.Globalization;
using Vexel;

namespace Zelk;

/// <summary>
/// Runs the end-of-level interstitial, which then starts the next level; once the advert network is ready it
/// shows the banner, keeps interstitials and rewarded adverts loading, and sizes the area under the banner.
/// </summary>
public class AdsController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart
{
    /// <summary>Real seconds between two rounds of load requests.</summary>
    public const float LOAD_INTERVAL = 3f;

    /// <summary>The banner's height the editor assumes, in screen pixels.</summary>
    public const float EDITOR_BANNER_HEIGHT = 150f;

    /// <summary>Bounds of the banner area's height, in canvas units.</summary>
    public const float MIN_BANNER_AREA = 100f;
    public const float MAX_BANNER_AREA = 200f;

    // One close callback shared by every end-of-level request.
    private static readonly Action s_StartNextLevel = static () => EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, default);

    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart()
    {
        if (App.IsEditor)
        {
            UpdateWhiteBannerSize();
        }
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (string.Equals(gameEvent, EventList.GamePlay.END_LEVEL_ADS, StringComparison.Ordinal))
        {
            Services.ShowFullAdsWithTime(Game.timeDelayFullAds, s_StartNextLevel, null);
        }
        else if (string.Equals(gameEvent, EventList.Service.INIT_AD_DONE, StringComparison.Ordinal))
        {
            Services.Ads()?.Load(AdsEnum.BANNER_BOTTOM, null);
            // Through the hub, so a player with no-ads gets no banner.
            Services.SetActiveBanner(AdsEnum.BANNER_BOTTOM, true);
            StartTask(IE_LoadAd());
            UpdateWhiteBannerSize();
        }
    }

    private IEnumerator IE_LoadAd()
    {
        var wait = Wait.RealSeconds(LOAD_INTERVAL);
        while (true)
        {
            var ads = Services.Ads();
            ads?.Load(AdsEnum.INTERSTITIAL, null);
            ads?.Load(AdsEnum.REWARD, null);
            yield return wait;
        }
    }

    /// <summary>
    /// Sizes the area under the banner in canvas units, from the banner's pixels and the screen's bottom inset. The
    /// figures are logged as info: a device run keeps them out of its log, an editor run shows them.
    /// </summary>
    private void UpdateWhiteBannerSize()
    {
        Log.Info("UpdateWhiteBannerSize");
        var ui = UI;
        if (ui.bottomAds is not { } bottomAds || ui.canvasScaler is not { } canvasScaler)
        {
            Log.Warning("UpdateWhiteBannerSize: no banner area in the scene");
            return;
        }

        var width = bottomAds.CanvasRect.Width;
        var bannerHeight = Screen.SafeArea.Y + (App.IsEditor ? EDITOR_BANNER_HEIGHT : Services.Ads()?.GetBannerHeight() ?? 0f);
        var referenceHeight = canvasScaler.ReferenceResolution.Y;
        Log.Info("bannerHeight: " + Text(bannerHeight));
        Log.Info("screen height: " + Screen.Height.ToString(CultureInfo.InvariantCulture));
        Log.Info("canvasScaler ref height: " + Text(referenceHeight));
        var scaled = bannerHeight * (referenceHeight / Screen.Height);
        Log.Info("scaleBannerHeight: " + Text(scaled));
        bottomAds.SetSize(new System.Numerics.Vector2(width, Math.Clamp(scaled, MIN_BANNER_AREA, MAX_BANNER_AREA)));
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);
}
