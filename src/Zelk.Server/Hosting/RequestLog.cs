using System.Globalization;
using Microsoft.AspNetCore.Http.Extensions;

namespace Zelk.Server.Hosting;

/// <summary>
/// Writes one line per request: UTC time, method, escaped path and query, status, milliseconds. Requests run on
/// several threads, so <paramref name="log"/> is a synchronised writer, shared with whatever else logs lines.
/// </summary>
internal sealed class RequestLog(TextWriter log, TimeProvider time)
{
    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        var started = time.GetTimestamp();
        var status = StatusCodes.Status500InternalServerError;
        try
        {
            await next(context);
            status = context.Response.StatusCode;
        }
        finally
        {
            // The encoded form keeps control characters in a path from forging log lines.
            log.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"{time.GetUtcNow():yyyy-MM-ddTHH:mm:ss.fffZ} {context.Request.Method} {context.Request.GetEncodedPathAndQuery()} {status} {time.GetElapsedTime(started).TotalMilliseconds:0.0} ms"));
        }
    }
}
