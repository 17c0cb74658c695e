using Vexel;
using Zelk;

namespace TemplateGame;

/// <summary>
/// Starts the next level on "GamePlay.END_LEVEL_ADS" for as long as the scene has no advert controller, whose
/// end-of-level interstitial leads to the next level in its place; with one in the scene it stays out of the way.
/// </summary>
public sealed class NextLevelController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart
{
    public const string ADS_CONTROLLER = "AdsController";

    private bool m_HasAdsController;

    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake() =>
        m_HasAdsController = SceneObject.FindAll<Component>().Exists(c => c.GetType().Name == ADS_CONTROLLER);

    public void BehaviourStart()
    {
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (!m_HasAdsController && string.Equals(gameEvent, EventList.GamePlay.END_LEVEL_ADS, StringComparison.Ordinal))
        {
            EventController.RaiseEvent(EventList.GamePlay.NEW_GAME, default);
        }
    }
}
