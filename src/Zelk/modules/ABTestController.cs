using _ZelkModules;

namespace Zelk;

/// <summary>
/// Turns the last configured A/B test into the minimum delay between interstitials (60 seconds for any variant but
/// the first, 30 for the first) and lets a tester switch the variant from a drop-down in the cheat menu, which stores
/// the pick and raises "GamePlay.RESET_CONFIG".
/// </summary>
public class ABTestController : _BaseBehaviour, IController, IEventListener, IEventBehaviour, IEventAwake, IEventStart
{
    public const float FULL_ADS_DELAY = 60f;
    public const float FULL_ADS_DELAY_FIRST_VARIANT = 30f;

    public void LocateController() => Controllers.Add(this);

    public bool IsActive() => Object.ActiveSelf;

    public void OnEventRaise(string gameEvent, EventParam param)
    {
    }

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart()
    {
        var tests = Services.config?.abTestConfigs;
        if (tests is not { Length: > 0 })
        {
            return;
        }

        var test = tests[^1];
        var abValue = Services.ABTest()!.GetValue(test.KeyName, 0);
        UpdateAbFullAds(abValue);
        ModuleController.cheatCode?.AddCheatCodeButtonWithDropdown(
            test.KeyName,
            p =>
            {
                var picked = p.dropdownParam!.value;
                UpdateAbFullAds(picked);
                Services.DataNormal().SetInt(test.KeyName, picked);
                EventController.RaiseEvent(EventList.GamePlay.RESET_CONFIG, default);
            },
            [.. test.ListEventsAB],
            abValue);
    }

    public void UpdateAbFullAds(int abValue) =>
        Game.timeDelayFullAds = abValue != 0 ? FULL_ADS_DELAY : FULL_ADS_DELAY_FIRST_VARIANT;
}
