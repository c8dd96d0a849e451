using System.Globalization;

namespace Deepcast.Server.Http;

/// <summary>A refused request: its 4xx status (503 while the database does not answer) with the uniform error body, and Retry-After when the client should wait.</summary>
public sealed class ErrorResult(int statusCode, string error, TimeSpan? retryAfter = null) : IResult, IStatusCodeHttpResult
{
    /// <summary>The HTTP status.</summary>
    public int StatusCode { get; } = statusCode;

    int? IStatusCodeHttpResult.StatusCode => StatusCode;

    /// <summary>The error text of the body.</summary>
    public string Error { get; } = error;

    /// <summary>How long the client should wait before trying again, if it should.</summary>
    public TimeSpan? RetryAfter { get; } = retryAfter;

    /// <summary>400 with this error.</summary>
    public static ErrorResult BadRequest(string error) => new(StatusCodes.Status400BadRequest, error);

    /// <summary>The answer to a body found wrong while reading it.</summary>
    public static ErrorResult From(RequestRejectedException rejected) => new(rejected.StatusCode, rejected.Message);

    /// <summary>The answer to a request the HTTP server found malformed: 413 for a body over the limit, 400 otherwise.</summary>
    public static ErrorResult From(BadHttpRequestException bad) =>
        bad.StatusCode == StatusCodes.Status413PayloadTooLarge
            ? new ErrorResult(StatusCodes.Status413PayloadTooLarge, "the request body is too large")
            : BadRequest("the request is malformed");

    /// <inheritdoc />
    public Task ExecuteAsync(HttpContext httpContext)
    {
        if (RetryAfter is { } wait)
            httpContext.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
        return ErrorBody.WriteAsync(httpContext, StatusCode, Error);
    }
}
