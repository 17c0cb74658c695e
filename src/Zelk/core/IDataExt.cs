namespace Zelk;

/// <summary>The framework's data accessors for data objects; the receiver is not used.</summary>
public static class IDataExt
{
    public static Game Game(this IData self) => Pool.Get<Game>();

    public static GamePlayGroup GamePlay(this IData self) => Pool.Get<GamePlayGroup>();

    public static PlayerSecret PlayerData(this IData self) => Pool.Get<PlayerSecret>();

    public static GameConfig Config(this IData self) => Pool.Get<GameConfig>();
}
