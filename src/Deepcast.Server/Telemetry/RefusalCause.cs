using Deepcast.Protocol;

namespace Deepcast.Server.Telemetry;

/// <summary>
/// Why the server refused something, as the "cause" tag of the refusal figures: a progress value by its key, a
/// rate limit, a wrong device secret, a referral report or claim the rules refuse. A fixed set of constants, so that a
/// tag costs nothing and a figure never grows a series per odd key a client sends.
/// </summary>
public static class RefusalCause
{
    /// <summary>A request over a rate limit (429).</summary>
    public const string RateLimit = "rate_limit";

    /// <summary>A sign-in of a known device without its secret (401).</summary>
    public const string DeviceSecret = "device_secret";

    /// <summary>A referrer report the rules refuse (own link, unknown link, a second referrer).</summary>
    public const string Referrer = "referrer";

    /// <summary>A referral claim the rules refuse (not reached, already paid, the day's cap).</summary>
    public const string Claim = "claim";

    /// <summary>A progress value under a key the server does not know.</summary>
    public const string OtherValue = "other_value";

    /// <summary>Every cause, in the order the operator page lists them.</summary>
    public static IReadOnlyList<string> All { get; } =
    [
        PrefsKeys.Money, PrefsKeys.Diamonds, PrefsKeys.Redeem, PrefsKeys.Energy, PrefsKeys.HookLevel, PrefsKeys.ThreadLevel,
        OtherValue, RateLimit, DeviceSecret, Referrer, Claim,
    ];

    /// <summary>The cause of a refused progress value of <paramref name="key"/>.</summary>
    public static string OfValue(string key) => key switch
    {
        PrefsKeys.Money => PrefsKeys.Money,
        PrefsKeys.Diamonds => PrefsKeys.Diamonds,
        PrefsKeys.Redeem => PrefsKeys.Redeem,
        PrefsKeys.Energy => PrefsKeys.Energy,
        PrefsKeys.HookLevel => PrefsKeys.HookLevel,
        PrefsKeys.ThreadLevel => PrefsKeys.ThreadLevel,
        _ => OtherValue,
    };
}
