using System.Buffers.Text;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Zelk.Tests.modules;

/// <summary>
/// Replies the endpoint server never gives, on 127.0.0.1 and a free port: any status, any body, and a reply
/// that never comes. It counts the requests it gets.
/// </summary>
public sealed class StubServer : IAsyncLifetime
{
    private WebApplication? _app;
    private int _hits;

    public string BaseUrl { get; private set; } = string.Empty;

    public int Hits => Volatile.Read(ref _hits);

    /// <summary>An address on 127.0.0.1 where nothing listens: the port was free a moment ago.</summary>
    public static string Unreachable() => LoopbackApp.Unreachable();

    // Each reply is a prefix that any path may follow, so it stands in for a host in an endpoint setting.

    /// <summary>Answers 200 with <paramref name="body"/> as plain text.</summary>
    public string Body(string body) => BaseUrl + "/body/" + Base64Url.EncodeToString(Encoding.UTF8.GetBytes(body));

    public string Status(int code) => BaseUrl + "/status/" + code.ToString(CultureInfo.InvariantCulture);

    /// <summary>Never answers; the request ends only when the client gives up.</summary>
    public string Hold => BaseUrl + "/hold";

    public async Task InitializeAsync()
    {
        (_app, BaseUrl) = await LoopbackApp.StartAsync(app =>
        {
            app.Use((context, next) =>
            {
                Interlocked.Increment(ref _hits);
                return next(context);
            });
            app.MapGet("/body/{body}/{**rest}", (string body) => Results.Text(Encoding.UTF8.GetString(Base64Url.DecodeFromChars(body)), "text/plain"));
            app.MapGet("/status/{code:int}/{**rest}", (int code) => Results.Text("status " + code, "text/plain", statusCode: code));
            app.MapGet("/hold/{**rest}", async (HttpContext context) =>
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(static _ => { }, TaskScheduler.Default));
        });
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
    }
}
