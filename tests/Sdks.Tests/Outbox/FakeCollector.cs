using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Sdks.Tests.Outbox;

/// <summary>A <c>/collect</c> endpoint on 127.0.0.1 that answers as <see cref="Mode"/> says and keeps every batch it took.</summary>
public sealed class FakeCollector : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly List<JsonElement> _taken = [];
    private int _tries;

    private FakeCollector(WebApplication app) => _app = app;

    public enum Answer
    {
        Ok,
        ServerError,
        BadRequest,
        TooLarge,
        Hang,
    }

    public volatile Answer Mode;

    public string Url { get; private set; } = string.Empty;

    /// <summary>Requests seen, whatever the answer.</summary>
    public int Tries => Volatile.Read(ref _tries);

    public IReadOnlyList<JsonElement> Batches
    {
        get
        {
            lock (_taken)
            {
                return [.. _taken];
            }
        }
    }

    public IReadOnlyList<long> Seqs => Batches.SelectMany(b => b.GetProperty("events").EnumerateArray()).Select(e => e.GetProperty("seq").GetInt64()).ToList();

    /// <summary>Listens on <paramref name="port"/>, 0 for a free one.</summary>
    public static async Task<FakeCollector> StartAsync(int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, port));
        var app = builder.Build();
        var collector = new FakeCollector(app);
        app.MapPost("/collect", (Func<HttpContext, Task<IResult>>)collector.Take);
        await app.StartAsync();
        collector.Url = app.Urls.Single().TrimEnd('/') + "/collect";
        return collector;
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    private async Task<IResult> Take(HttpContext context)
    {
        Interlocked.Increment(ref _tries);
        var body = await JsonDocument.ParseAsync(context.Request.Body);
        switch (Mode)
        {
            case Answer.ServerError:
                return Results.StatusCode(503);
            case Answer.BadRequest:
                return Results.BadRequest(new { error = "event name 'bad name' has characters outside letters, digits, '_', '.' and '-'" });
            case Answer.TooLarge:
                return Results.StatusCode(413);
            case Answer.Hang:
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
                return Results.StatusCode(500);
            default:
                lock (_taken)
                {
                    _taken.Add(body.RootElement.Clone());
                }

                var count = body.RootElement.GetProperty("events").GetArrayLength();
                return Results.Json(new { accepted = count, duplicates = 0 });
        }
    }
}
