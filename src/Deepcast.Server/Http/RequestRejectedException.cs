namespace Deepcast.Server;

/// <summary>
/// A request that is not what the game sends. It ends the request with the given 4xx status and the uniform
/// error body; nothing has been written for it.
/// </summary>
public sealed class RequestRejectedException(int statusCode, string message) : Exception(message)
{
    /// <summary>The HTTP status to answer with.</summary>
    public int StatusCode { get; } = statusCode;

    /// <summary>Seconds the client should wait, for 429 answers.</summary>
    public int? RetryAfterSeconds { get; init; }
}
