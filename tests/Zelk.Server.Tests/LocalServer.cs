using System.Net.Sockets;
using System.Text;

namespace Zelk.Server.Tests;

/// <summary>What the tests share: options for a quiet server on a free port and a client for it.</summary>
public static class LocalServer
{
    public static readonly ServerOptions Quiet = new() { Port = 0, Log = TextWriter.Null };

    public static readonly HttpClient Http = new();

    /// <summary>Sends the request target as written, so dot segments reach the server without the client resolving them.</summary>
    public static async Task<(int Status, string Body)> RawGetAsync(Uri baseAddress, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(baseAddress.Host, baseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {baseAddress.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        var status = int.Parse(response.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }
}
