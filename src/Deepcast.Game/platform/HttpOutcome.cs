namespace Deepcast.Game.Platform;

/// <summary>
/// What became of a request: either it did not reach the server (<see cref="NetworkFailure"/>, with the reason),
/// or the server answered with <see cref="Status"/> and <see cref="Body"/>.
/// </summary>
public sealed record HttpOutcome(bool NetworkFailure, int Status, string Body, string? FailureReason)
{
    /// <summary>A request that never got an answer.</summary>
    public static HttpOutcome Unreached(string reason) => new(true, 0, string.Empty, reason);

    /// <summary>How long the server asked to wait before the request is sent again (its Retry-After), if it did.</summary>
    public TimeSpan? RetryAfter { get; init; }

    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool IsHttpError => !NetworkFailure && Status >= 400;
}
