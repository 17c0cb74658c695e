using _ZelkModules;
using Vexel;
using Zelk.TrackingEvent;

namespace Zelk;

/// <summary>
/// Registers the game's own cheats in the published cheat menu when the bus starts: the two data resets, the no-ads
/// switch, editors for the running level's <see cref="Game"/> (made again each time the menu opens), and the
/// "open_cheat" and "unlock_cheat" events when the password panel or the menu shows.
/// </summary>
public class CheatCodeController : _BaseBehaviour, IController, IEventListener, IEventBehaviour, IEventAwake, IEventStart
{
    public void LocateController() => Controllers.Add(this);

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (string.Equals(gameEvent, EventList.NONE, StringComparison.Ordinal))
        {
            Log.Info("event none");
        }
    }

    public bool IsActive() => Object.ActiveSelf;

    public void BehaviourAwake()
    {
    }

    public void BehaviourStart()
    {
        if (ModuleController.cheatCode is not { } cheatCode)
        {
            Log.Error("CheatCodeController: no cheat menu is published, the built-in cheats are not registered");
            return;
        }

        cheatCode.AddCheatCodeButton("RESET Player Data!!!!!", _ =>
        {
            Game.isDebugReset = true;
            Prefs.DeleteAll();
            App.Quit();
        });
        cheatCode.AddCheatCodeButton("RESET Player Data but same AB test", _ =>
        {
            Game.isDebugReset = true;
            var secure = Services.DataSecure();
            secure.SetString(DataController.PLAYER_DATA_KEY, string.Empty);
            secure.Save();
            App.Quit();
        });
        cheatCode.AddCheatCodeButton("Toggle NoAds", p =>
        {
            var data = Pool.Get<ServiceData>();
            Services.ActiveNoAds(!data.isNoAds);
            data.isNoAdsReward = data.isNoAds;
            p.buttonText = "NoAds: " + (data.isNoAds ? "True" : "False");
        });
        cheatCode.onCheatCodeOpen += () => cheatCode.AddCheatCodeFromObject("Game", Game);
        cheatCode.onCheatCodeStateChange += () =>
        {
            switch (cheatCode.showCheatCodeState)
            {
                case CheatCode.ShowCheatCodeState.ShowPasswordInput:
                    Services.PushEvent(new OpenCheat());
                    break;
                case CheatCode.ShowCheatCodeState.ShowCheatCode:
                    Services.PushEvent(new UnlockCheat());
                    break;
            }
        };
    }
}
