namespace Zelk.Server.Analytics.Collect;

/// <summary>
/// One event of a batch as stored: <see cref="Params"/> and <see cref="Props"/> are the JSON objects as sent;
/// <see cref="Level"/>, <see cref="IsWin"/>, <see cref="Seconds"/> and <see cref="Variant"/> are the parameters
/// "level", "isWin", "time" and "version" when they have the framework's types, so queries need not parse JSON.
/// </summary>
public sealed record CollectEvent(
    long Seq,
    long TimeMs,
    string Session,
    string Name,
    double? Value,
    string Params,
    string Props,
    int? Level = null,
    bool? IsWin = null,
    int? Seconds = null,
    string? Variant = null)
{
    private const long MsPerDay = 86_400_000;

    /// <summary>The UTC day of <see cref="TimeMs"/>, counted from 1970-01-01.</summary>
    public int Day => (int)Math.Floor(TimeMs / (double)MsPerDay);
}
