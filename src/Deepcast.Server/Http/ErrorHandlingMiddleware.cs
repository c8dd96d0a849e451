using Microsoft.AspNetCore.Diagnostics;

namespace Deepcast.Server;

/// <summary>
/// Turns every failure into the uniform error body: rejected requests into their 4xx, malformed HTTP into
/// 400 or 413, and anything unexpected into 500 (logged, without the request's content).
/// </summary>
public sealed class ErrorHandlingMiddleware(RequestDelegate next, ILogger<ErrorHandlingMiddleware> logger)
{
    /// <summary>Runs the rest of the pipeline and answers its failures.</summary>
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (RequestRejectedException rejected) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            if (rejected.RetryAfterSeconds is { } seconds) context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            await ErrorBody.WriteAsync(context, rejected.StatusCode, rejected.Message);
        }
        catch (BadHttpRequestException bad) when (!context.Response.HasStarted)
        {
            context.Response.Clear();
            var status = bad.StatusCode == StatusCodes.Status413PayloadTooLarge ? bad.StatusCode : StatusCodes.Status400BadRequest;
            await ErrorBody.WriteAsync(context, status, status == 413 ? "the request body is too large" : "the request is malformed");
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The client went away; there is nobody to answer.
        }
        catch (Exception failure) when (!context.Response.HasStarted)
        {
            logger.LogError(failure, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path.Value);
            context.Response.Clear();
            await ErrorBody.WriteAsync(context, StatusCodes.Status500InternalServerError, "internal error");
        }
    }

    /// <summary>Gives answers without a body (unknown route, wrong method) the uniform error body.</summary>
    public static async Task WriteStatusBodyAsync(StatusCodeContext statusContext)
    {
        var context = statusContext.HttpContext;
        var error = context.Response.StatusCode switch
        {
            404 => "not found",
            405 => "method not allowed",
            415 => "unsupported content type",
            _ => "request refused",
        };
        await ErrorBody.WriteAsync(context, context.Response.StatusCode, error);
    }
}
