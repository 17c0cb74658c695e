using Vexel;

namespace Zelk;

/// <summary>The services hub's configuration asset. Fields the framework does not read are carried for the game.</summary>
[Serializable]
public class ServicesConfig : ConfigAsset
{
    public string projectChecklistUrl = string.Empty;

    /// <summary>The version code handed to every A/B test set-up.</summary>
    public int bundleVersion;

    /// <summary>Set up in array order.</summary>
    public ABTestConfig[] abTestConfigs = [];

    /// <summary>Use the logging analytics stand-in instead of the real back ends.</summary>
    public bool IsTestNoAnalytic;

    /// <summary>The daily missions, for the game to hand to the <see cref="DailyMissionModule"/> it creates.</summary>
    public DailyMissionConfig[] dailyMissionConfigs = [];

    public bool IsNoAds;

    /// <summary>In the editor, the stand-alone advert service reports every advert as loaded.</summary>
    public bool IsEditorAdsLoaded;

    public AdsConfig AppodealConfig = new();
    public AdsConfig ApplovinConfig = new();
    public AdsConfig IronSourceConfig = new();
    public string DtaAppId = string.Empty;
    public string SecretKey = string.Empty;
    public bool IsLoginOldNick;

    /// <summary>The attribution SDK's app identifiers.</summary>
    public PlatformConfig kochavaConfig = new();

    /// <summary>The remote switch for custom events on the remote-configurable back end; may be null.</summary>
    public RemoteConfigData? remoteCustomEventFirebase;

    /// <summary>Advert options with their eCPM, as authored.</summary>
    public EcpmAdConfig[] EcpmAds = [];

    /// <summary>The options highest eCPM first; filled from <see cref="EcpmAds"/> when empty.</summary>
    public EcpmAdConfig[] EcpmAdsWaterfall = [];

    public bool isTestRemoteConfig;
    public List<RemoteConfigData>? remoteConfigs;
    public string GDPR_KEY = "Gdpr";

    /// <summary>The asset's own list, created when absent, with <see cref="remoteCustomEventFirebase"/> appended once.</summary>
    public List<RemoteConfigData> GetRemoteConfigs()
    {
        remoteConfigs ??= [];
        if (remoteCustomEventFirebase is not null && !remoteConfigs.Contains(remoteCustomEventFirebase))
        {
            remoteConfigs.Add(remoteCustomEventFirebase);
        }

        return remoteConfigs;
    }

    /// <summary>The authored waterfall, else <see cref="EcpmAds"/> itself sorted highest eCPM first and kept as the waterfall.</summary>
    public EcpmAdConfig[] GetEcpmAdsWaterfall() => EcpmAdsWaterfall = EcpmAdsModule.GetEcpmAdsWaterfall(EcpmAdsWaterfall, EcpmAds);

    /// <summary>One identifier per target platform.</summary>
    [Serializable]
    public class PlatformConfig
    {
        public string androidID = string.Empty;
        public string iosID = string.Empty;
    }
}
