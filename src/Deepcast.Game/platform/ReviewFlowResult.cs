namespace Deepcast.Game.Platform;

/// <summary>The outcome of a review-flow request: the flow's information, or the error code of a failed request.</summary>
public sealed record ReviewFlowResult
{
    private ReviewFlowResult(ReviewInfo? info, int? error)
    {
        Info = info;
        Error = error;
    }

    /// <summary>The flow to launch; none when the request failed.</summary>
    public ReviewInfo? Info { get; }

    /// <summary>The error code of a failed request; none when it succeeded.</summary>
    public int? Error { get; }

    /// <summary>A request that returned a flow.</summary>
    public static ReviewFlowResult Succeeded(ReviewInfo info) => new(info ?? throw new ArgumentNullException(nameof(info)), null);

    /// <summary>A request that failed with <paramref name="error"/>.</summary>
    public static ReviewFlowResult Failed(int error) => new(null, error);
}
