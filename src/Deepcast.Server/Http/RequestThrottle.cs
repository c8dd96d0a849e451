using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Deepcast.Server;

/// <summary>
/// Counts requests of each <see cref="RequestKind"/> per client address and per player in fixed windows and
/// refuses those over the configured limits with 429 and Retry-After. The counts live in this instance:
/// several instances behind a balancer each allow the limit.
/// </summary>
public sealed class RequestThrottle : IDisposable
{
    private readonly Dictionary<RequestKind, PartitionedRateLimiter<string>?> perAddress;
    private readonly Dictionary<RequestKind, PartitionedRateLimiter<string>?> perPlayer;
    private readonly TimeSpan window;

    /// <summary>Limiters for the configured limits.</summary>
    public RequestThrottle(IOptions<DeepcastOptions> options)
    {
        var limits = options.Value.RateLimits;
        window = limits.Window;
        perAddress = new()
        {
            [RequestKind.SignIn] = Create(limits.SignInsPerAddress),
            [RequestKind.Sync] = Create(limits.SyncsPerAddress),
            [RequestKind.Referrer] = Create(limits.ReferrersPerAddress),
            [RequestKind.Claim] = Create(limits.ClaimsPerAddress),
        };
        perPlayer = new()
        {
            [RequestKind.SignIn] = Create(limits.SignInsPerPlayer),
            [RequestKind.Sync] = Create(limits.SyncsPerPlayer),
            [RequestKind.Referrer] = Create(limits.ReferrersPerPlayer),
            [RequestKind.Claim] = Create(limits.ClaimsPerPlayer),
        };
    }

    /// <summary>Counts a request from the client's address; the refusal when the address is over its limit, else null.</summary>
    public ErrorResult? FromAddress(RequestKind kind, HttpContext context) =>
        Take(perAddress[kind], context.Connection.RemoteIpAddress?.ToString() ?? "unknown");

    /// <summary>Counts a request of a player (a device for sign-ins); the refusal when it is over its limit, else null.</summary>
    public ErrorResult? OfPlayer(RequestKind kind, string player) => Take(perPlayer[kind], player);

    /// <summary>Counts a request of a player; the refusal when it is over its limit, else null.</summary>
    public ErrorResult? OfPlayer(RequestKind kind, long playerId) => OfPlayer(kind, playerId.ToString(CultureInfo.InvariantCulture));

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var limiter in perAddress.Values.Concat(perPlayer.Values)) limiter?.Dispose();
    }

    private PartitionedRateLimiter<string>? Create(int permits) =>
        permits <= 0
            ? null
            : PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ =>
                new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true }));

    private ErrorResult? Take(PartitionedRateLimiter<string>? limiter, string key)
    {
        if (limiter is null) return null;
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return null;
        var retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : window;
        return new ErrorResult(StatusCodes.Status429TooManyRequests, "too many requests, try again later", retryAfter);
    }
}
