namespace Zelk;

/// <summary>The framework's data accessors for data objects; the receiver is not used.</summary>
public static class IDataExt
{
    /// <summary>The services hub; null until the bus has registered it.</summary>
    public static ServicesController Services(this IData self) => Controllers.Get<ServicesController>()!;

    public static Game Game(this IData self) => Pool.Get<Game>();

    public static GamePlayGroup GamePlay(this IData self) => Pool.Get<GamePlayGroup>();

    public static PlayerSecret PlayerData(this IData self) => Pool.Get<PlayerSecret>();

    public static UIGroup UI(this IData self) => Pool.Get<UIGroup>();

    public static GameConfig Config(this IData self) => Pool.Get<GameConfig>();
}
