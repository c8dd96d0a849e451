namespace Deepcast.Server.Configuration;

/// <summary>
/// Requests allowed per window: "Deepcast:RateLimits". A limit of 0 switches that limit off. A client over a
/// limit gets 429 with Retry-After.
/// </summary>
public sealed class RateLimitOptions
{
    /// <summary>The length of one counting window.</summary>
    public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>Sign-ins per client address and window; players behind one address share it.</summary>
    public int SignInsPerAddress { get; set; } = 120;

    /// <summary>
    /// Sign-ins let in per device and window. Refused ones (a wrong or missing device secret) never count here,
    /// so that knowing a device id is not enough to keep its owner out.
    /// </summary>
    public int SignInsPerPlayer { get; set; } = 20;

    /// <summary>
    /// Sign-ins of one device refused for a wrong or missing device secret per client address and window. Once they
    /// are used up, a sign-in of that device from that address goes ahead only with the device's right secret,
    /// checked by a read before anything is written; any other gets 429 until the window ends.
    /// </summary>
    public int RefusedSignInsPerDevice { get; set; } = 10;

    /// <summary>
    /// Sign-ins refused for a wrong or missing device secret per client address and window, whatever their device.
    /// Once they are used up, every sign-in of a known device from that address needs its right secret as above;
    /// new devices and right secrets are never held back by others' refusals.
    /// </summary>
    public int RefusedSignInsPerAddress { get; set; } = 30;

    /// <summary>Progress syncs per client address and window.</summary>
    public int SyncsPerAddress { get; set; } = 3000;

    /// <summary>Progress syncs per player and window; the game syncs every change, several per throw.</summary>
    public int SyncsPerPlayer { get; set; } = 300;

    /// <summary>Referrer reports per client address and window.</summary>
    public int ReferrersPerAddress { get; set; } = 10;

    /// <summary>Referrer reports per player and window; a player arrives through one link.</summary>
    public int ReferrersPerPlayer { get; set; } = 5;

    /// <summary>Referral claims per client address and window.</summary>
    public int ClaimsPerAddress { get; set; } = 60;

    /// <summary>Referral claims per player and window.</summary>
    public int ClaimsPerPlayer { get; set; } = 10;
}
