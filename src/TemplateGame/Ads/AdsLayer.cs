using Vexel;
using Zelk;

namespace TemplateGame;

/// <summary>
/// The adverts of the template scene: the advert controller below the bus and the advert network that the
/// <c>ads.network</c> setting names for device runs: "mock" (the default), the framework's stand-alone service,
/// or "preview", the network that draws placeholder adverts over the game.
/// </summary>
public static class AdsLayer
{
    public const string NETWORK_SETTING = "ads.network";
    public const string MOCK = "mock";
    public const string PREVIEW = "preview";

    /// <summary>Builds the adverts into a scene whose bus already holds the services hub; the scene's UI group holds the banner area.</summary>
    public static void Build(EventController bus)
    {
        ArgumentNullException.ThrowIfNull(bus);
        var hub = bus.Object.GetComponentInChildren<ServicesController>(true)
            ?? throw new InvalidOperationException("the adverts need the services hub below the bus");
        new SceneObject("AdsController", bus.Node).AddComponent<AdsController>();

        var network = Settings.Get(NETWORK_SETTING, MOCK);
        if (string.Equals(network, PREVIEW, StringComparison.OrdinalIgnoreCase))
        {
            var view = PreviewAdsView.Build();
            hub.AdsNetwork = () => new PreviewAds(view);
        }
        else if (!string.Equals(network, MOCK, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning(NETWORK_SETTING + " names neither \"" + MOCK + "\" nor \"" + PREVIEW + "\": the stand-alone advert service is used");
        }
    }
}
