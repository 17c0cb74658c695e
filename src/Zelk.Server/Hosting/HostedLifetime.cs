using Microsoft.Extensions.Hosting;

namespace Zelk.Server.Hosting;

/// <summary>
/// Leaves Ctrl+C and SIGTERM to whoever started the server: the host's console lifetime would swallow them,
/// which keeps a test process alive while a server runs in it.
/// </summary>
internal sealed class HostedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
