using Deepcast.Server.Hosting;

namespace Deepcast.Server.Http;

/// <summary>
/// Answers a request that failed because the database does not answer with 503 and Retry-After, as
/// "/health/ready" does, instead of a 500 with its stack trace in the log; <see cref="DatabaseOutage"/> logs the
/// outage once. Every request still tries the database, so the first one after it is back succeeds and ends it.
/// </summary>
public sealed class DatabaseOutageMiddleware(RequestDelegate next, DatabaseOutage outage)
{
    /// <summary>Runs the rest of the pipeline and answers its database outage.</summary>
    public async Task InvokeAsync(HttpContext context)
    {
        var started = outage.Now();
        try
        {
            await next(context);
        }
        catch (Exception failure) when (DatabaseOutage.IsUnavailability(failure) && !context.Response.HasStarted)
        {
            outage.Failed(failure);
            context.Response.Clear();
            await new ErrorResult(StatusCodes.Status503ServiceUnavailable, "the database does not answer, try again later", DatabaseOutage.RetryAfter)
                .ExecuteAsync(context);
            return;
        }
        if (context.Response.StatusCode is >= 200 and < 300 && context.GetEndpoint()?.Metadata.Contains(DatabaseOutage.UsesDatabase) == true)
            outage.Answered(started);
    }
}
