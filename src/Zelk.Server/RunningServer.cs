using Microsoft.AspNetCore.Builder;
using Zelk.Server.Analytics.Store;

namespace Zelk.Server;

/// <summary>A started server; disposing it stops it and frees the port.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningServer(WebApplication app, Uri baseAddress, IAnalyticsStore? store)
    {
        _app = app;
        BaseAddress = baseAddress;
        Store = store;
    }

    /// <summary>The bound address with the real port and a trailing slash, such as <c>http://127.0.0.1:5080/</c>.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The analytics store the collector writes, open until the server is disposed; null without one.</summary>
    public IAnalyticsStore? Store { get; }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        if (Store is not null)
        {
            await Store.DisposeAsync();
        }
    }
}
