using System.IO.Compression;
using Microsoft.Net.Http.Headers;
using Zelk.Server.Analytics.Store;

namespace Zelk.Server.Analytics.Collect;

/// <summary>
/// Answers <c>POST /collect</c>: 200 <c>{"accepted": N, "duplicates": M}</c> once the batch is stored; 400
/// <c>{"error": reason}</c> for a body that does not check out, with nothing stored; 413 for a body over
/// <see cref="CollectLimits.MaxBodyBytes"/> after gzip decoding; 415 for another content type or encoding; 503
/// while the store cannot be written (or none is configured).
/// </summary>
internal sealed class CollectEndpoint(IAnalyticsStore? store, TextWriter log)
{
    private readonly TextWriter _log = TextWriter.Synchronized(log);
    private int _unavailable;

    public async Task<IResult> Answer(HttpContext context)
    {
        var request = context.Request;
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return Refuse(StatusCodes.Status415UnsupportedMediaType, "Content-Type must be application/json");
        }

        var encoding = request.Headers.ContentEncoding.ToString();
        var gzip = encoding.Equals("gzip", StringComparison.OrdinalIgnoreCase);
        if (!gzip && encoding.Length > 0 && !encoding.Equals("identity", StringComparison.OrdinalIgnoreCase))
        {
            return Refuse(StatusCodes.Status415UnsupportedMediaType, "Content-Encoding must be gzip or none");
        }

        byte[]? body;
        try
        {
            await using var decoded = gzip ? new GZipStream(request.Body, CompressionMode.Decompress, leaveOpen: true) : null;
            body = await ReadLimitedAsync(decoded ?? request.Body, context.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return Refuse(StatusCodes.Status400BadRequest, "the body is not valid gzip");
        }

        if (body is null)
        {
            return Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {CollectLimits.MaxBodyBytes} bytes after decoding");
        }

        var batch = CollectParser.Parse(body, out var reason);
        if (batch is null)
        {
            return Refuse(StatusCodes.Status400BadRequest, reason!);
        }

        if (store is null)
        {
            return Refuse(StatusCodes.Status503ServiceUnavailable, "no analytics store is configured");
        }

        try
        {
            var result = await store.AppendAsync(batch, context.RequestAborted);
            if (Interlocked.Exchange(ref _unavailable, 0) == 1)
            {
                _log.WriteLine("Analytics store available again: " + store.Description);
            }

            return Results.Json(new { accepted = result.Accepted, duplicates = result.Duplicates });
        }
        catch (StoreUnavailableException e)
        {
            // One line when the store goes away, not one per request while it stays away.
            if (Interlocked.Exchange(ref _unavailable, 1) == 0)
            {
                _log.WriteLine("Analytics store unavailable, answering 503: " + e.Message);
            }

            context.Response.Headers.RetryAfter = "5";
            return Refuse(StatusCodes.Status503ServiceUnavailable, "the analytics store is unavailable");
        }
    }

    private static IResult Refuse(int status, string reason) => Results.Json(new { error = reason }, statusCode: status);

    /// <summary>The whole body, or null past the limit; the read stops there, so a gzip bomb never inflates further.</summary>
    private static async Task<byte[]?> ReadLimitedAsync(Stream source, CancellationToken cancellationToken)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await source.ReadAsync(chunk, cancellationToken)) > 0)
        {
            if (buffer.Length + read > CollectLimits.MaxBodyBytes)
            {
                return null;
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }
}
