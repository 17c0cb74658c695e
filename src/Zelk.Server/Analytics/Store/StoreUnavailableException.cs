namespace Zelk.Server.Analytics.Store;

/// <summary>The store cannot be reached or written just now; the collector answers 503 and the game tries again.</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}
