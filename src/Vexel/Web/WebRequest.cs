using System.Text;

namespace Vexel;

/// <summary>
/// An HTTP GET run by the engine's <see cref="WebRequestSystem"/>. It is sent when a frame task yields it
/// (or by <see cref="Send"/>), and the task resumes on a later frame once it is done. It never throws for a
/// bad address or a failed exchange: it ends as one of <see cref="WebRequestResult"/> with an
/// <see cref="Error"/> text. Its state changes only on the main thread, at the input stage of a frame, so it
/// reads the same all through a frame; use it from the main thread only.
/// The first task that yields it owns it: when that task ends first (stopped, its component disabled or
/// destroyed, the engine quitting), the request is aborted and its connection closed.
/// </summary>
public sealed class WebRequest : IWaitable
{
    private TimeSpan? _timeout;
    private FrameTask? _owner;
    private string? _text;

    private WebRequest(string? url) => Url = url;

    /// <summary>Only absolute http and https addresses are fetched; any other ends the request at its send.</summary>
    public string? Url { get; }

    /// <summary>
    /// How long the whole exchange may take, from the send to the body's last byte, in the engine's real
    /// time; null for the system's <see cref="WebRequestSystem.Timeout"/>. Read at the send.
    /// </summary>
    public TimeSpan? Timeout
    {
        get => _timeout;
        set => _timeout = value is null || value > TimeSpan.Zero
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), "A time-out is longer than zero.");
    }

    public bool IsSent { get; private set; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>The reply's HTTP status; 0 when none arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Empty unless the request failed; then what went wrong, such as "HTTP/1.1 404 Not Found".</summary>
    public string Error { get; private set; } = string.Empty;

    /// <summary>The body as received, also for an error status; empty until done and when no whole body arrived.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text without a leading byte-order mark; invalid bytes read as U+FFFD.</summary>
    public string Text => _text ??= DecodeText(Bytes);

    internal CancellationTokenSource? Cancellation { get; set; }

    /// <summary>The engine's real time at which the request times out.</summary>
    internal double Deadline { get; set; }

    public static WebRequest Get(string? url) => new(url);

    /// <summary>Sends the request through the current engine, unless it is sent already.</summary>
    public WebRequest Send()
    {
        SendThrough(Engine.Current);
        return this;
    }

    /// <summary>Ends the request now as a connection error and closes its connection; nothing once it is done.</summary>
    public void Abort()
    {
        if (IsDone)
        {
            return;
        }

        IsSent = true;
        Finish(WebRequestResult.ConnectionError, 0, "Request aborted", []);
        Cancellation?.Cancel();
    }

    void IWaitable.OnYielded(FrameTask task)
    {
        _owner ??= task;
        SendThrough(task.Owner.Engine);
    }

    void IWaitable.OnAbandoned(FrameTask task)
    {
        if (task == _owner)
        {
            Abort();
        }
    }

    internal void Finish(WebRequestResult result, int statusCode, string error, byte[] body)
    {
        IsDone = true;
        Result = result;
        StatusCode = statusCode;
        Error = error;
        Bytes = body;
        _text = null;
    }

    private void SendThrough(Engine? engine)
    {
        if (IsSent)
        {
            return;
        }

        IsSent = true;
        if (engine?.GetSystem<WebRequestSystem>() is { } system)
        {
            system.Start(this);
        }
        else
        {
            Finish(WebRequestResult.ConnectionError, 0, "No engine with a web request system to send the request", []);
        }
    }

    private static string DecodeText(byte[] body)
    {
        var preamble = Encoding.UTF8.Preamble;
        var start = body.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return Encoding.UTF8.GetString(body, start, body.Length - start);
    }
}
