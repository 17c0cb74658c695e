using Vexel;

namespace Zelk;

/// <summary>
/// Loads the player record "PlayerData" from the encrypted data service when the scene starts, makes it the shared
/// record in <see cref="Pool"/>, and writes it back when the app goes to the background or quits, unless a reset cheat
/// set <see cref="Game.isDebugReset"/>. Nothing is written at the end of a level. It also publishes the game configuration.
/// </summary>
public class DataController : _BaseBehaviour, IController, IEventListener, IEventAwake, IEventStart, IEventPauseApp, IEventQuitApp
{
    public const string PLAYER_DATA_KEY = "PlayerData";

    public GameConfig? m_GameConfig;

    /// <summary>The shared <see cref="Game"/>, taken at wake-up.</summary>
    public Game? m_GameData;

    /// <summary>The shared player record once it is loaded.</summary>
    public PlayerSecret? m_PlayerSecret;

    /// <summary>A slot for the hub in the scene; the controller itself reaches the hub through <see cref="_BaseBehaviour.Services"/>.</summary>
    public ServicesController? m_ServicesController;

    public bool IsActive() => Object.ActiveSelf;

    public void LocateController() => Controllers.Add(this);

    public void BehaviourAwake()
    {
        Pool.Set(m_GameConfig!);
        m_GameData = Pool.Get<Game>();
        LoadData();
    }

    public void BehaviourStart()
    {
        EventController.RaiseEvent(EventList.NONE, default);
        if (Config.emptyConfig is { } emptyConfig)
        {
            Log.Info("emptyConfig : " + emptyConfig.configData);
        }
    }

    public void OnEventRaise(string gameEvent, EventParam param)
    {
        if (string.Equals(gameEvent, EventList.NONE, StringComparison.Ordinal))
        {
            Log.Info("event none");
        }
    }

    public void BehaviourPauseApp(bool pause)
    {
        if (pause)
        {
            SaveData();
        }
    }

    public void BehaviourQuitApp() => SaveData();

    public void SaveData()
    {
        if (Game.isDebugReset)
        {
            return;
        }

        PlayerData.SaveLastPlayTime();
        Services.DataSecure().SetObject(PLAYER_DATA_KEY, Pool.Get<PlayerSecret>());
        Services.DataSecure().Save();
    }

    /// <summary>The hub binds its services on this first use, so this controller may wake before the hub.</summary>
    private void LoadData()
    {
        var service = Services.DataSecure();
        var current = Pool.Get<PlayerSecret>();
        Pool.Set(service.GetObject(PLAYER_DATA_KEY, current));
        m_PlayerSecret = Pool.Get<PlayerSecret>();
        m_PlayerSecret.lastVersion = App.Version;
        Log.Info("Application.version " + App.Version);
    }
}
