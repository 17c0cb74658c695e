using System.Buffers;
using System.Collections.Concurrent;
using System.Globalization;

namespace Vexel;

/// <summary>
/// Runs the engine's <see cref="WebRequest"/>s over one <see cref="HttpClient"/> that it owns: one per
/// engine, so connections are pooled across requests and closed with the engine, and no two engines (as
/// in tests) share a pool. Exchanges run on worker threads; their replies are handed to the main thread at
/// the input stage of the next frame, where time-outs are checked too, on the engine's real time. At quit
/// every request in flight is aborted and no new one is sent.
/// Settings: <c>web.timeoutSeconds</c> (10 by default) and <c>web.maxBodyBytes</c> (64 MiB by default).
/// </summary>
public sealed class WebRequestSystem : EngineSystem
{
    public const string TimeoutSetting = "web.timeoutSeconds";
    public const string MaxBodyBytesSetting = "web.maxBodyBytes";
    public const double DefaultTimeoutSeconds = 10;
    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    private const int CopyBufferSize = 81920;

    /// <summary>The most reserved for a body before it arrives: a declared length is a claim, not bytes on hand.</summary>
    private const int InitialBodyCapacity = 1 << 20;

    private readonly List<WebRequest> _inFlight = [];
    private readonly ConcurrentQueue<Reply> _replies = new();
    private HttpClient? _client;
    private TimeSpan _timeout;
    private long _maxBodyBytes;
    private bool _closed;

    public WebRequestSystem()
        : base(FrameStage.Input, FrameStage.Quit)
    {
        Timeout = TimeSpan.FromSeconds(Settings.GetNumber(TimeoutSetting, DefaultTimeoutSeconds, int.MaxValue));
        MaxBodyBytes = (long)Settings.GetNumber(MaxBodyBytesSetting, DefaultMaxBodyBytes, Array.MaxLength);
    }

    /// <summary>The time-out of a request that sets none. Applies to requests sent after the change.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set => _timeout = value > TimeSpan.Zero
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "A time-out is longer than zero.");
    }

    /// <summary>The largest body a reply may have; a larger one ends the request as a connection error. Applies to requests sent after the change.</summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set => _maxBodyBytes = value > 0 && value <= Array.MaxLength
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "A body limit is between 1 byte and the largest array.");
    }

    /// <summary>Requests whose exchange is still running on a worker, including aborted ones that are winding down.</summary>
    public int InFlightCount => _inFlight.Count;

    internal void Start(WebRequest request)
    {
        if (_closed)
        {
            request.Finish(WebRequestResult.ConnectionError, 0, "Request not sent: the engine has quit", []);
            return;
        }

        if (!TryParseAddress(request.Url, out var address, out var error))
        {
            request.Finish(WebRequestResult.ConnectionError, 0, error, []);
            return;
        }

        var cancellation = new CancellationTokenSource();
        request.Cancellation = cancellation;
        request.Deadline = Engine.Clock.RealTimeSinceStartup + (request.Timeout ?? Timeout).TotalSeconds;
        _inFlight.Add(request);
        var client = _client ??= CreateClient();
        var maxBodyBytes = _maxBodyBytes;
        var token = cancellation.Token;

        // Handed to a worker at once, so not even name resolution or a connect runs on the main thread.
        _ = Task.Run(() => ExchangeAsync(client, request, address, maxBodyBytes, token), CancellationToken.None);
    }

    protected internal override void Run(FrameStage stage)
    {
        if (stage == FrameStage.Quit)
        {
            _closed = true;
            foreach (var request in _inFlight)
            {
                request.Abort();
            }

            return;
        }

        while (_replies.TryDequeue(out var reply))
        {
            var request = reply.Request;
            _inFlight.Remove(request);
            request.Cancellation?.Dispose();
            request.Cancellation = null;
            if (!request.IsDone)
            {
                request.Finish(reply.Result, reply.StatusCode, reply.Error, reply.Body);
            }
        }

        if (_inFlight.Count > 0)
        {
            TimeOut(Engine.Clock.RealTimeSinceStartup);
        }
    }

    protected internal override void OnEngineDisposed()
    {
        _closed = true;
        _client?.Dispose();
    }

    private void TimeOut(double now)
    {
        foreach (var request in _inFlight)
        {
            if (!request.IsDone && now >= request.Deadline)
            {
                var seconds = (request.Timeout ?? Timeout).TotalSeconds;
                request.Finish(WebRequestResult.ConnectionError, 0, string.Create(CultureInfo.InvariantCulture, $"Request timed out after {seconds} s"), []);
                request.Cancellation?.Cancel();
            }
        }
    }

    /// <summary>Made at the first send, so an engine that fetches nothing pays nothing for it at start-up.</summary>
    private static HttpClient CreateClient() =>
        new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            // Time-outs are the system's, per request and on the engine's clock.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
        };

    private static bool TryParseAddress(string? url, out Uri address, out string error)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(url))
        {
            error = "No address given";
            return false;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            || (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps)
            || parsed.Host.Length == 0)
        {
            error = "Unsupported address: only absolute http and https addresses are fetched";
            return false;
        }

        address = parsed;
        error = string.Empty;
        return true;
    }

    /// <summary>On a worker. Never throws: every ending becomes a reply for the main thread.</summary>
    private async Task ExchangeAsync(HttpClient client, WebRequest request, Uri address, long maxBodyBytes, CancellationToken token)
    {
        var status = 0;
        Reply reply;
        try
        {
            using var response = await client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            var body = await ReadBodyAsync(response.Content, maxBodyBytes, token).ConfigureAwait(false);
            reply = body is null
                ? new Reply(request, WebRequestResult.ConnectionError, status, $"Reply body larger than the limit of {maxBodyBytes} bytes", [])
                : status >= 400
                    ? new Reply(request, WebRequestResult.ProtocolError, status, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), body)
                    : new Reply(request, WebRequestResult.Success, status, string.Empty, body);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            reply = new Reply(request, WebRequestResult.ConnectionError, status, "Request aborted", []);
        }
        catch (Exception e)
        {
            reply = new Reply(request, WebRequestResult.ConnectionError, status, "Connection error: " + e.Message, []);
        }

        _replies.Enqueue(reply);
    }

    /// <summary>The whole body, or null as soon as it is known to be over <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        var declared = content.Headers.ContentLength;
        if (declared > maxBytes)
        {
            return null;
        }

        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var body = new MemoryStream((int)Math.Min(declared ?? 0, InitialBodyCapacity));
            var buffer = ArrayPool<byte>.Shared.Rent(CopyBufferSize);
            try
            {
                int read;
                while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
                {
                    if (body.Length + read > maxBytes)
                    {
                        return null;
                    }

                    body.Write(buffer, 0, read);
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }

            return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
        }
    }

    private readonly record struct Reply(WebRequest Request, WebRequestResult Result, int StatusCode, string Error, byte[] Body);
}
