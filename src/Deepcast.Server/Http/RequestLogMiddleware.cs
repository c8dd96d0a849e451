using System.Diagnostics;

namespace Deepcast.Server;

/// <summary>
/// One log line per request: method, path, status and duration. The query is left out on purpose: the web
/// page carries the player's token there.
/// </summary>
public sealed class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
{
    /// <summary>Runs the rest of the pipeline and logs its outcome.</summary>
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        finally
        {
            if (logger.IsEnabled(LogLevel.Information))
                logger.LogInformation("{Method} {Path} answered {Status} in {Milliseconds:0.0} ms",
                    context.Request.Method, context.Request.Path.Value, context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }
}
