namespace Zelk.Server.Analytics.Collect;

/// <summary>
/// A checked <c>POST /collect</c> body: the install's events in the order sent, and how many events the device
/// gave up on before the first of them.
/// </summary>
public sealed record CollectBatch(string Install, string Batch, long Dropped, IReadOnlyList<CollectEvent> Events);
