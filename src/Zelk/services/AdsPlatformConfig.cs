namespace Zelk;

/// <summary>One advert network's identifiers for one platform.</summary>
[Serializable]
public class AdsPlatformConfig
{
    public string appID = string.Empty;
    public string interstitialID = string.Empty;
    public string bannerID = string.Empty;
    public string rewardID = string.Empty;
}
