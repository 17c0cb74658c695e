namespace Zelk.Server;

/// <summary>The options or the files they name do not let the server start; the message says why in one line.</summary>
public sealed class ServerStartException : Exception
{
    public ServerStartException(string message) : base(message)
    {
    }
}
