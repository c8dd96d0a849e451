using System.Globalization;
using System.Threading.RateLimiting;
using Deepcast.Server.Configuration;
using Microsoft.Extensions.Options;

namespace Deepcast.Server.Http;

/// <summary>
/// Counts requests of each <see cref="RequestKind"/> per client address and per player in fixed windows and
/// refuses those over the configured limits with 429 and Retry-After. Sign-ins are counted per device only once
/// let in; refused ones are counted per device and address and per address, and using those budgets up only makes
/// a wrong secret cheap to refuse, never holds back a right one. The counts live in this instance: several
/// instances behind a balancer each allow the limit.
/// </summary>
public sealed class RequestThrottle : IDisposable
{
    private readonly Dictionary<RequestKind, PartitionedRateLimiter<string>?> perAddress;
    private readonly Dictionary<RequestKind, PartitionedRateLimiter<string>?> perPlayer;
    private readonly PartitionedRateLimiter<string>? refusedPerDevice;
    private readonly PartitionedRateLimiter<string>? refusedPerAddress;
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
        refusedPerDevice = Create(limits.RefusedSignInsPerDevice);
        refusedPerAddress = Create(limits.RefusedSignInsPerAddress);
    }

    /// <summary>Counts a request from the client's address; the refusal when the address is over its limit, else null.</summary>
    public ErrorResult? FromAddress(RequestKind kind, HttpContext context) => Take(perAddress[kind], AddressOf(context));

    /// <summary>
    /// Whether a sign-in of the device may go ahead: not for a device that has used up its sign-ins. Counts nothing;
    /// the outcome is counted by <see cref="SignedIn"/> or <see cref="SignInRefused"/>, so that only the right
    /// secret uses up a device's sign-ins. Requests in flight together are all let through up to the address's
    /// overall sign-in limit.
    /// </summary>
    public ErrorResult? BeforeSignIn(string deviceId) => Take(perPlayer[RequestKind.SignIn], deviceId, permits: 0);

    /// <summary>
    /// The answer for a sign-in of the device whose secret turns out wrong once this device from this address, or
    /// this address, has used up its refused sign-ins; null while both have some left. Counts nothing.
    /// </summary>
    public ErrorResult? RefusedSignInsUsedUp(HttpContext context, string deviceId)
    {
        var address = AddressOf(context);
        return Take(refusedPerAddress, address, permits: 0) ?? Take(refusedPerDevice, DeviceAtAddress(deviceId, address), permits: 0);
    }

    /// <summary>Counts a sign-in that was let in toward its device's limit.</summary>
    public void SignedIn(string deviceId) => Take(perPlayer[RequestKind.SignIn], deviceId);

    /// <summary>Counts a sign-in refused for its device secret toward its device's and its address's refused sign-ins.</summary>
    public void SignInRefused(HttpContext context, string deviceId)
    {
        var address = AddressOf(context);
        Take(refusedPerAddress, address);
        Take(refusedPerDevice, DeviceAtAddress(deviceId, address));
    }

    /// <summary>Counts a request of a player; the refusal when it is over its limit, else null.</summary>
    public ErrorResult? OfPlayer(RequestKind kind, long playerId) => Take(perPlayer[kind], playerId.ToString(CultureInfo.InvariantCulture));

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var limiter in perAddress.Values.Concat(perPlayer.Values)) limiter?.Dispose();
        refusedPerDevice?.Dispose();
        refusedPerAddress?.Dispose();
    }

    private PartitionedRateLimiter<string>? Create(int permits) =>
        permits <= 0
            ? null
            : PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ =>
                new FixedWindowRateLimiterOptions { PermitLimit = permits, Window = window, QueueLimit = 0, AutoReplenishment = true }));

    private static string AddressOf(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    // A device id holds no control character, so the line break keeps every pair apart.
    private static string DeviceAtAddress(string deviceId, string address) => address + "\n" + deviceId;

    // With no permits asked for, only looks whether the key has any left.
    private ErrorResult? Take(PartitionedRateLimiter<string>? limiter, string key, int permits = 1)
    {
        if (limiter is null) return null;
        using var lease = limiter.AttemptAcquire(key, permits);
        if (lease.IsAcquired) return null;
        var retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : window;
        return new ErrorResult(StatusCodes.Status429TooManyRequests, "too many requests, try again later", retryAfter);
    }
}
