using System.Diagnostics;

namespace Deepcast.Server.Http;

/// <summary>
/// One log line per request: method, path, status and duration. The query is left out on purpose: the web
/// page carries the player's token there.
/// </summary>
public sealed partial class RequestLogMiddleware(RequestDelegate next, ILogger<RequestLogMiddleware> logger)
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
                LogAnswered(logger, context.Request.Method, context.Request.Path.Value, context.Response.StatusCode,
                    Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    }

    // Generated: the values are not boxed into an array for every request, and the template is parsed once.
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} answered {Status} in {Milliseconds:0.0} ms")]
    private static partial void LogAnswered(ILogger logger, string method, string? path, int status, double milliseconds);
}
