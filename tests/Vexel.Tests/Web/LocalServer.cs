using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Vexel.Tests.Web;

/// <summary>
/// A Kestrel server on 127.0.0.1 and a free port, shared by the tests of a class. It counts the requests
/// per path and can hold a reply until the test releases it, noting when the client gives up on it.
/// </summary>
public sealed class LocalServer : IAsyncLifetime
{
    public const string Greeting = "héllo wörld ✓";

    private readonly ConcurrentDictionary<string, Hold> _holds = new();
    private readonly ConcurrentDictionary<string, int> _hits = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = string.Empty;

    /// <summary>The body of /bytes/{length}: a pattern that a shifted or truncated copy does not match.</summary>
    public static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)((i * 31) + (i >> 8));
        }

        return bytes;
    }

    public string Url(string path) => BaseUrl + path;

    public int Hits(string path) => _hits.GetValueOrDefault(path);

    /// <summary>A reply at /hold/{key} that waits for <see cref="Hold.Release"/>.</summary>
    public Hold NewHold(string key) => _holds[key] = new Hold();

    public async Task InitializeAsync()
    {
        (_app, BaseUrl) = await LoopbackApp.StartAsync(Map);
    }

    public async Task DisposeAsync()
    {
        foreach (var hold in _holds.Values)
        {
            hold.Release.TrySetResult();
        }

        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }

    private void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            _hits.AddOrUpdate(context.Request.Path.Value ?? string.Empty, 1, static (_, n) => n + 1);
            await next(context);
        });
        app.MapGet("/text", (HttpContext context) => Write(context, Encoding.UTF8.GetBytes(Greeting)));
        app.MapGet("/status/{code:int}", (HttpContext context, int code) =>
        {
            context.Response.StatusCode = code;
            return Write(context, Encoding.UTF8.GetBytes("status " + code));
        });
        app.MapGet("/bytes/{length:int}", (HttpContext context, int length, bool chunked) =>
        {
            var body = Pattern(length);
            if (!chunked)
            {
                context.Response.ContentLength = body.Length;
            }

            return context.Response.Body.WriteAsync(body).AsTask();
        });
        app.MapGet("/declared/{length:long}", async (HttpContext context, long length) =>
        {
            // Declares a body it never sends, so only a client that trusts the declared length ends early.
            context.Response.ContentLength = length;
            await context.Response.Body.WriteAsync(Pattern(1024));
            await context.Response.Body.FlushAsync();
            await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(static _ => { }, TaskScheduler.Default);
        });
        app.MapGet("/raw/{hex}", (HttpContext context, string hex) => Write(context, Convert.FromHexString(hex)));
        app.MapGet("/hold/{key}", async (HttpContext context, string key) =>
        {
            var hold = _holds[key];
            hold.Arrived.TrySetResult();
            try
            {
                await hold.Release.Task.WaitAsync(context.RequestAborted);
                await Write(context, "released"u8.ToArray());
            }
            catch (OperationCanceledException)
            {
                hold.Aborted.TrySetResult();
            }
        });
    }

    private static Task Write(HttpContext context, byte[] body)
    {
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body).AsTask();
    }

    public sealed class Hold
    {
        /// <summary>How long a test waits for the server's side of a held reply before it fails.</summary>
        private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(10);

        public TaskCompletionSource Arrived { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public TaskCompletionSource Release { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Set when the client closed the connection before the reply was released.</summary>
        public TaskCompletionSource Aborted { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public void WaitArrived() => Assert.True(Arrived.Task.Wait(s_bound), "The held request never reached the server.");

        public void WaitAborted() => Assert.True(Aborted.Task.Wait(s_bound), "The server never saw the held request aborted.");
    }
}
