namespace Zelk.Server.Analytics.Store;

/// <summary>What a stored batch added: events new to the store, and events it held already.</summary>
public readonly record struct AppendResult(int Accepted, int Duplicates);
