using Deepcast.Protocol;
using Microsoft.AspNetCore.Diagnostics;

namespace Deepcast.Server.Http;

/// <summary>The one error body every refused or failed request gets: <c>{"success": false, "error": "..."}</c>.</summary>
public static class ErrorBody
{
    /// <summary>Writes the status and the error body, plain JSON.</summary>
    public static Task WriteAsync(HttpContext context, int statusCode, string error)
    {
        context.Response.StatusCode = statusCode;
        context.Response.ContentType = EnvelopeCodec.JsonContentType;
        return context.Response.WriteAsync(WireJson.Write(new RefusalAnswer(error)));
    }

    /// <summary>
    /// Answers a request that failed with an exception (already logged by the exception handler, without the
    /// request's content): malformed HTTP gets 400 or 413, anything else 500.
    /// </summary>
    public static Task WriteUnexpectedFailureAsync(HttpContext context)
    {
        var failure = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        return failure is BadHttpRequestException bad
            ? ErrorResult.From(bad).ExecuteAsync(context)
            : WriteAsync(context, StatusCodes.Status500InternalServerError, "internal error");
    }

    /// <summary>Gives answers without a body (unknown route, wrong method) the uniform error body.</summary>
    public static Task WriteStatusBodyAsync(StatusCodeContext statusContext)
    {
        var context = statusContext.HttpContext;
        var error = context.Response.StatusCode switch
        {
            404 => "not found",
            405 => "method not allowed",
            415 => "unsupported content type",
            _ => "request refused",
        };
        return WriteAsync(context, context.Response.StatusCode, error);
    }
}
