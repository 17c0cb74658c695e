using System.Globalization;
using Vexel;
using Vexel.UI;

namespace Zelk;

/// <summary>
/// The hub's advert operations. Every flow ends in one of the caller's callbacks (an empty one is skipped), also
/// when the advert service fails or is not there yet, so a caller waiting for it never gets stuck.
/// </summary>
public partial class ServicesController
{
    public bool IsCanShowFullAds() => m_Ads?.IsLoaded(AdsEnum.INTERSTITIAL) ?? false;

    /// <summary>
    /// Shows an interstitial unless a no-ads switch is on or the app runs in the editor (then only
    /// <paramref name="closeCallback"/>). After the advert: <paramref name="canShowCallback"/> on success or
    /// <paramref name="cantShowCallback"/> on failure, then <paramref name="closeCallback"/>.
    /// </summary>
    public void ShowFullAds(Action? closeCallback, Action? canShowCallback, Action? cantShowCallback)
    {
        if (config is { IsNoAds: true } || App.IsEditor || m_ServiceData.isNoAds)
        {
            SafeInvoke(closeCallback);
            return;
        }

        if (m_Ads is null)
        {
            Log.Error("ShowFullAds before the services started");
            SafeInvoke(cantShowCallback);
            SafeInvoke(closeCallback);
            return;
        }

        m_Ads.Show(AdsEnum.INTERSTITIAL, result =>
        {
            if (result.isSuccess)
            {
                PushEvent("show_full_ad", 1f, null);
                DoActionIfNotNull(m_KochavaAnalytic, () => m_KochavaAnalytic!.PushEventFullAd());
                lastFullAdsTime = RealTime();
                if (m_EventCount?.GetCount("show_full_ad") == FULL_ADS_MILESTONE)
                {
                    PushEvent("inter_50", 1f, null);
                }

                SafeInvoke(canShowCallback);
            }
            else
            {
                SafeInvoke(cantShowCallback);
            }

            SafeInvoke(closeCallback);
        });
    }

    public bool IsCanShowFullAdsWithTime(float timeCondition) => IsFullAdsDue(timeCondition) && IsCanShowFullAds();

    /// <summary>
    /// Asks for an interstitial when <paramref name="timeCondition"/> seconds of real time have passed since the
    /// last one (or none was shown in this run) and no no-ads switch is on; answers whether it asked. Whether one
    /// is loaded is not checked: a show that fails reports through the advert service.
    /// </summary>
    public bool ShowFullAdsWithTime(float timeCondition, Action? closeCallback, Action? canShowCallback)
    {
        if (config is { IsNoAds: true } || m_ServiceData.isNoAds)
        {
            SafeInvoke(closeCallback);
            return false;
        }

        if (IsFullAdsDue(timeCondition))
        {
            ShowFullAds(closeCallback, canShowCallback, null);
            return true;
        }

        SafeInvoke(closeCallback);
        return false;
    }

    /// <summary>
    /// Shows a rewarded advert: <paramref name="closeCallback"/> when it earns the reward (also when rewarded
    /// adverts are switched off, or an interstitial stands in for a missing one), <paramref name="skipCallback"/>
    /// when it was closed early, failed, or none could be shown. With <paramref name="isResetInterCD"/> a watched
    /// advert restarts the interstitial timer.
    /// </summary>
    public void ShowRewardAds(Action? closeCallback, Action? skipCallback, bool isResetInterCD)
    {
        var record = Pool.Get<ServiceData>();
        if (App.IsEditor || config is { IsNoAds: true } || record.isNoAdsReward)
        {
            SafeInvoke(closeCallback);
            return;
        }

        Log.Info("Show reward ads");
        if (m_Ads is { } ads && ads.IsLoaded(AdsEnum.REWARD))
        {
            ads.Show(AdsEnum.REWARD, result =>
            {
                if (!result.isSuccess)
                {
                    SafeInvoke(skipCallback);
                    return;
                }

                if (isResetInterCD)
                {
                    lastFullAdsTime = RealTime();
                }

                DoActionIfNotNull(m_KochavaAnalytic, () => m_KochavaAnalytic!.PushEventRewardAd());
                PushEvent("show_reward_ad", 1f, null);
                if (m_EventCount?.GetCount("show_reward_ad") == REWARD_ADS_MILESTONE)
                {
                    PushEvent("reward_15", 1f, null);
                }

                SafeInvoke(result.isSkip ? skipCallback : closeCallback);
            });
        }
        else if (record.isInterFallbackForReward && !m_ServiceData.isNoAds)
        {
            // With interstitials switched off the stand-in would end in its empty close callback: that case skips.
            ShowFullAds(null, closeCallback, skipCallback);
        }
        else
        {
            SafeInvoke(skipCallback);
        }
    }

    public bool IsRewardLoaded()
    {
        if (App.IsEditor)
        {
            return m_IsRewardLoaded;
        }

        Init();
        return m_Ads?.IsLoaded(AdsEnum.REWARD) ?? false;
    }

    public bool IsConfigNoAds()
    {
        Log.Info("config:" + config);
        return config is { IsNoAds: true };
    }

    /// <summary>Switches the player's no-ads on or off, saves it, and hides or shows the banner to match.</summary>
    public void ActiveNoAds(bool isActive)
    {
        m_ServiceData.isNoAds = isActive;
        SaveData();
        SetActiveBanner(AdsEnum.BANNER_BOTTOM, !isActive);
    }

    /// <summary>Shows or hides the bottom banner, whatever <paramref name="bannerType"/> says; with no-ads on it is never shown.</summary>
    public void SetActiveBanner(AdsEnum bannerType, bool isActive)
    {
        if (m_ServiceData.isNoAds && isActive)
        {
            return;
        }

        Init();
        if (isActive)
        {
            m_Ads?.Show(AdsEnum.BANNER_BOTTOM, null);
        }
        else
        {
            m_Ads?.Hide(AdsEnum.BANNER_BOTTOM);
        }
    }

    /// <summary>The height the banner and the screen's bottom inset take, in units of the scaler's canvas.</summary>
    public float GetBannerHeight(CanvasScaler canvasScaler)
    {
        ArgumentNullException.ThrowIfNull(canvasScaler);
        var scale = canvasScaler.ScaleFactor;
        var bannerHeight = m_Ads?.GetBannerHeight() ?? 0f;
        Log.Info("m_Ads.GetBannerHeight() : " + bannerHeight.ToString(CultureInfo.InvariantCulture));
        Log.Info("canvas scale: " + scale.ToString(CultureInfo.InvariantCulture));
        return (Screen.SafeArea.Y + bannerHeight) / scale;
    }

    private static float RealTime() => (float)Clock.RealTimeSinceStartup;

    private static void SafeInvoke(Action? action) => action?.Invoke();

    /// <summary>Runs <paramref name="action"/> when <paramref name="obj"/> is there: the attribution back end, which not every run has.</summary>
    private static void DoActionIfNotNull(object? obj, Action action)
    {
        if (obj is not null)
        {
            action();
        }
    }

    private bool IsFullAdsDue(float timeCondition) => lastFullAdsTime < 0f || RealTime() - lastFullAdsTime >= timeCondition;
}
