using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Deepcast.Server;

/// <summary>
/// Counts sign-ins and claims per client address and per player in fixed windows and refuses those over the
/// configured limits with 429 and Retry-After. The counts live in this instance: several instances behind a
/// balancer each allow the limit.
/// </summary>
public sealed class RequestThrottle : IDisposable
{
    private readonly PartitionedRateLimiter<string>? signInsPerAddress;
    private readonly PartitionedRateLimiter<string>? signInsPerPlayer;
    private readonly PartitionedRateLimiter<string>? claimsPerAddress;
    private readonly PartitionedRateLimiter<string>? claimsPerPlayer;
    private readonly TimeSpan window;

    /// <summary>Limiters for the configured limits.</summary>
    public RequestThrottle(IOptions<DeepcastOptions> options)
    {
        var limits = options.Value.RateLimits;
        window = limits.Window;
        signInsPerAddress = Create(limits.SignInsPerAddress);
        signInsPerPlayer = Create(limits.SignInsPerPlayer);
        claimsPerAddress = Create(limits.ClaimsPerAddress);
        claimsPerPlayer = Create(limits.ClaimsPerPlayer);
    }

    /// <summary>Counts a sign-in from this address; refuses it when the address is over its limit.</summary>
    public void SignInFromAddress(HttpContext context) => Take(signInsPerAddress, AddressOf(context));

    /// <summary>Counts a sign-in of this device; refuses it when the device is over its limit.</summary>
    public void SignInOfDevice(string deviceId) => Take(signInsPerPlayer, deviceId);

    /// <summary>Counts a claim from this address; refuses it when the address is over its limit.</summary>
    public void ClaimFromAddress(HttpContext context) => Take(claimsPerAddress, AddressOf(context));

    /// <summary>Counts a claim of this player; refuses it when the player is over its limit.</summary>
    public void ClaimOfPlayer(long playerId) => Take(claimsPerPlayer, playerId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <inheritdoc />
    public void Dispose()
    {
        signInsPerAddress?.Dispose();
        signInsPerPlayer?.Dispose();
        claimsPerAddress?.Dispose();
        claimsPerPlayer?.Dispose();
    }

    private static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    private PartitionedRateLimiter<string>? Create(int permits) =>
        permits <= 0
            ? null
            : PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ =>
                new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true }));

    private void Take(PartitionedRateLimiter<string>? limiter, string key)
    {
        if (limiter is null) return;
        using var lease = limiter.AttemptAcquire(key);
        if (lease.IsAcquired) return;
        var retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : window;
        throw new RequestRejectedException(StatusCodes.Status429TooManyRequests, "too many requests, try again later")
        {
            RetryAfterSeconds = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)),
        };
    }
}
