namespace Zelk.Server.Analytics.Simulate;

/// <summary>One event of a simulated install, as the game's outbox would send it.</summary>
public sealed record SimulatedEvent(
    long Seq,
    long TimeMs,
    string Session,
    string Name,
    double? Value,
    IReadOnlyDictionary<string, object> Params,
    IReadOnlyDictionary<string, string> Props);
