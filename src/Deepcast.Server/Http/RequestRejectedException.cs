namespace Deepcast.Server.Http;

/// <summary>
/// A request body that is not what the game sends, found while reading it. The envelope filter answers it
/// with the given 4xx status and the uniform error body; nothing has been written for it.
/// </summary>
public sealed class RequestRejectedException(int statusCode, string message) : Exception(message)
{
    /// <summary>The HTTP status to answer with.</summary>
    public int StatusCode { get; } = statusCode;

    /// <summary>A body refused with 400 and this error.</summary>
    public static RequestRejectedException BadRequest(string message) => new(StatusCodes.Status400BadRequest, message);
}
