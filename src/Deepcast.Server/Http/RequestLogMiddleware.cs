using System.Diagnostics;
using Deepcast.Server.Telemetry;

namespace Deepcast.Server.Http;

/// <summary>
/// One log line per request: method, path, status and duration. The query is left out on purpose: the web
/// page carries the player's token there. Counts the request's duration and a 429 answer in the figures, by the
/// route's pattern (a constant string of its endpoint; "other" for a path no endpoint takes).
/// </summary>
public sealed partial class RequestLogMiddleware(RequestDelegate next, ServerMetrics metrics, ILogger<RequestLogMiddleware> logger)
{
    private const string SignInRoute = "/player/sign";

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
            var elapsed = Stopwatch.GetElapsedTime(started);
            var status = context.Response.StatusCode;
            var route = context.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } pattern } ? pattern : "other";
            metrics.Answered(route, elapsed);
            if (status == StatusCodes.Status429TooManyRequests) metrics.RateLimited(route, signIn: route == SignInRoute);
            if (logger.IsEnabled(LogLevel.Information))
                LogAnswered(logger, context.Request.Method, context.Request.Path.Value, status, elapsed.TotalMilliseconds);
        }
    }

    // Generated: the values are not boxed into an array for every request, and the template is parsed once.
    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} answered {Status} in {Milliseconds:0.0} ms")]
    private static partial void LogAnswered(ILogger logger, string method, string? path, int status, double milliseconds);
}
