namespace Zelk.Server.Analytics.Collect;

/// <summary>What a <c>/collect</c> body may hold; a body past any of them is refused whole.</summary>
public static class CollectLimits
{
    /// <summary>The largest body, after gzip decoding.</summary>
    public const int MaxBodyBytes = 1 << 20;

    public const int MaxEvents = 1000;

    /// <summary>Longest id (install, batch, session), event name and parameter or property key.</summary>
    public const int MaxNameChars = 64;

    /// <summary>Longest text value of a parameter or property.</summary>
    public const int MaxTextChars = 256;

    /// <summary>Most parameters, and most properties, of one event.</summary>
    public const int MaxEntries = 50;

    /// <summary>Sequence numbers and counts stay within what a double holds exactly.</summary>
    public const long MaxCount = (1L << 53) - 1;
}
