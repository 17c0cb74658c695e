using Vexel;

namespace Zelk;

/// <summary>One advert network option of the eCPM waterfall.</summary>
[Serializable]
public class EcpmAdConfig : ConfigAsset
{
    /// <summary>The network's identifiers per platform.</summary>
    public AdsConfig Config = new();

    /// <summary>Expected revenue per thousand impressions.</summary>
    public double Ecpm;
}
