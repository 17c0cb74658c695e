using System.Globalization;
using System.Net.Sockets;

namespace TemplateGame.Tests.Window;

/// <summary>
/// A display of its own that lets the first <c>answered</c> X connections through to an Xvfb and refuses every
/// later one, closing it as soon as it is made: a display that goes away between two clients' connects, as one
/// does while its server resets.
/// </summary>
internal sealed class DisplayGate : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly string _path;
    private readonly string _target;
    private readonly List<Socket> _open = [];
    private int _answered;

    public DisplayGate(Xvfb target, int answered)
    {
        _target = Xvfb.SocketPath(target.Number);
        _answered = answered;
        var number = 6000;
        while (File.Exists(Xvfb.SocketPath(number)) || File.Exists("/tmp/.X" + number.ToString(CultureInfo.InvariantCulture) + "-lock"))
        {
            number++;
        }

        Number = number;
        _path = Xvfb.SocketPath(number);
        _listener.Bind(new UnixDomainSocketEndPoint(_path));
        _listener.Listen();
        _ = Task.Run(AcceptAsync);
    }

    public int Number { get; }

    public string Display => ":" + Number.ToString(CultureInfo.InvariantCulture);

    public void Dispose()
    {
        _listener.Dispose();
        lock (_open)
        {
            _open.ForEach(socket => socket.Dispose());
        }

        File.Delete(_path);
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptAsync();
                if (Interlocked.Decrement(ref _answered) < 0)
                {
                    client.Dispose();
                    continue;
                }

                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await server.ConnectAsync(new UnixDomainSocketEndPoint(_target));
                lock (_open)
                {
                    _open.AddRange([client, server]);
                }

                _ = Pipe(client, server);
                _ = Pipe(server, client);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The gate is closed.
        }
    }

    private static async Task Pipe(Socket from, Socket to)
    {
        try
        {
            await using var source = new NetworkStream(from, ownsSocket: false);
            await using var sink = new NetworkStream(to, ownsSocket: false);
            await source.CopyToAsync(sink);
            to.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // Either side went away.
        }
    }
}
