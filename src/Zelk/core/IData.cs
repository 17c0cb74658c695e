namespace Zelk;

/// <summary>Marks the game's shared data objects; <see cref="IDataExt"/> gives them the framework accessors.</summary>
public interface IData;
