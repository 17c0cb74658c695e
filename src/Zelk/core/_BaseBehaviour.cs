namespace Zelk;

/// <summary>
/// The base of the framework's controllers, groups and screens: the data accessors, each looked up on
/// every use so a replaced entry is seen at once.
/// </summary>
public class _BaseBehaviour : BaseBehaviour
{
    /// <summary>The services hub; null until the bus has registered it.</summary>
    protected static ServicesController Services => Controllers.Get<ServicesController>()!;

    protected static Game Game => Pool.Get<Game>();

    protected static GamePlayGroup GamePlay => Pool.Get<GamePlayGroup>();

    protected static PlayerSecret PlayerData => Pool.Get<PlayerSecret>();

    protected static UIGroup UI => Pool.Get<UIGroup>();

    protected static GameConfig Config => Pool.Get<GameConfig>();
}
