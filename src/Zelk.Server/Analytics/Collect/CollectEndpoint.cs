using System.Buffers;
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

        byte[] body;
        int length;
        try
        {
            await using var decoded = gzip ? new GZipStream(request.Body, CompressionMode.Decompress, leaveOpen: true) : null;
            (body, length) = await ReadLimitedAsync(decoded ?? request.Body, request.ContentLength, context.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return Refuse(StatusCodes.Status400BadRequest, "the body is not valid gzip");
        }

        CollectBatch? batch;
        string? reason;
        try
        {
            if (length > CollectLimits.MaxBodyBytes)
            {
                return Refuse(StatusCodes.Status413PayloadTooLarge, $"the body is over {CollectLimits.MaxBodyBytes} bytes after decoding");
            }

            batch = CollectParser.Parse(body.AsMemory(0, length), out reason);
        }
        finally
        {
            // The batch holds copies of what it takes from the body.
            ArrayPool<byte>.Shared.Return(body);
        }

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

    /// <summary>
    /// The whole body in a buffer from the pool, which the caller returns, and its length; a length past the limit
    /// means the read stopped there, so a gzip bomb never inflates further. A given length sizes the first buffer.
    /// </summary>
    private static async Task<(byte[] Buffer, int Length)> ReadLimitedAsync(Stream source, long? declared, CancellationToken cancellationToken)
    {
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Clamp(declared + 1 ?? 16 * 1024, 1, CollectLimits.MaxBodyBytes + 1));
        var length = 0;
        try
        {
            int read;
            while (length <= CollectLimits.MaxBodyBytes && (read = await source.ReadAsync(buffer.AsMemory(length), cancellationToken)) > 0)
            {
                length += read;
                if (length == buffer.Length && length <= CollectLimits.MaxBodyBytes)
                {
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, CollectLimits.MaxBodyBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }

        return (buffer, length);
    }
}
