using Deepcast.Protocol;

namespace Deepcast.Server.Configuration;

/// <summary>The server's settings, bound from the configuration section "Deepcast".</summary>
public sealed class DeepcastOptions
{
    /// <summary>The configuration section these settings are read from.</summary>
    public const string SectionName = "Deepcast";

    /// <summary>The pass phrase of the payload cipher; must equal the game's.</summary>
    public string PassPhrase { get; set; } = ProtocolDefaults.PassPhrase;

    /// <summary>Which database holds the players.</summary>
    public DatabaseOptions Database { get; set; } = new();

    /// <summary>How long a token from a sign-in is accepted.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>
    /// The public base address (scheme, host, optional path) used in referral links and on the web page.
    /// When empty, the server's own first listening address is used.
    /// </summary>
    public string? PublicHost { get; set; }

    /// <summary>Whether response bodies are sent enciphered ("encrypted": true) or plain.</summary>
    public bool EncryptResponses { get; set; } = true;

    /// <summary>A game settings document to serve in place of the built-in one.</summary>
    public string? SettingsFile { get; set; }

    /// <summary>The largest request body accepted, in bytes.</summary>
    public int MaxBodyBytes { get; set; } = 8 * 1024;

    /// <summary>Limits of sign-ins, progress syncs, referrer reports and referral claims per client address and per player.</summary>
    public RateLimitOptions RateLimits { get; set; } = new();

    /// <summary>When a referred player counts, and the most a referrer is paid a day.</summary>
    public ReferralOptions Referrals { get; set; } = new();

    /// <summary>The referral milestones; the built-in list when none are configured.</summary>
    public List<ReferralRewardOptions>? ReferralRewards { get; set; }

    /// <summary>The operator page at /admin.</summary>
    public AdminOptions Admin { get; set; } = new();

    /// <summary>The figures at /metrics.</summary>
    public MetricsOptions Metrics { get; set; } = new();

    /// <summary>
    /// Addresses of balancers or proxies whose X-Forwarded-For and X-Forwarded-Proto headers are believed.
    /// Empty: the connection's own address is the client's.
    /// </summary>
    public List<string>? TrustedProxies { get; set; }
}
