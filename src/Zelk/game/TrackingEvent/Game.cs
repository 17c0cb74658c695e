namespace Zelk.TrackingEvent;

/// <summary>An event about the game; its data references fall back to the shared objects when unset.</summary>
public abstract class Game : AnalyticEvent
{
    public Zelk.Game? m_DataGame;
    public PlayerSecret? m_DataPlayer;
    public GamePlayGroup? m_DataGamePlay;
    public GameConfig? m_DataConfig;

    public override string Name => "GAME";

    public Zelk.Game DataGame => m_DataGame ?? Pool.Get<Zelk.Game>();

    public PlayerSecret DataPlayer => m_DataPlayer ?? Pool.Get<PlayerSecret>();

    public GamePlayGroup DataGamePlay => m_DataGamePlay ?? Pool.Get<GamePlayGroup>();

    public GameConfig DataConfig => m_DataConfig ?? Pool.Get<GameConfig>();
}
