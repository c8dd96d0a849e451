namespace Deepcast.Game.Platform;

/// <summary>What the analytics dependency check found: available, or the reason it is not.</summary>
public sealed record AnalyticsStatus
{
    private AnalyticsStatus(string? problem) => Problem = problem;

    /// <summary>The service can log events.</summary>
    public static AnalyticsStatus Available { get; } = new((string?)null);

    /// <summary>Why the service cannot log events; none when it can.</summary>
    public string? Problem { get; }

    /// <summary>True when the service can log events.</summary>
    public bool IsAvailable => Problem is null;

    /// <summary>The service cannot be used, for the reason given.</summary>
    public static AnalyticsStatus Unavailable(string problem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(problem);
        return new AnalyticsStatus(problem);
    }

    /// <inheritdoc/>
    public override string ToString() => Problem ?? "available";
}
