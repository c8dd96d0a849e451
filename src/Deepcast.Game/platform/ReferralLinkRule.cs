using Deepcast.Protocol;

namespace Deepcast.Game.Platform;

/// <summary>
/// Which deep links the game takes: an http(s) address whose path is "/r/{code}" with a well-formed
/// referral code, over https unless the host is this machine, and on the configured web host when one is
/// set. A link comes from outside the game (a command line, another process), so anything else is refused
/// with the reason.
/// </summary>
public sealed class ReferralLinkRule
{
    /// <summary>The longest link text looked at; longer ones are refused unread.</summary>
    public const int MaxLength = 2048;

    private readonly Uri? webHost;

    /// <summary>A rule for links on <paramref name="webHost"/> (an http(s) address), or on any host when none is set.</summary>
    /// <exception cref="ArgumentException">The web host is not an absolute http(s) address.</exception>
    public ReferralLinkRule(string? webHost = null)
    {
        if (string.IsNullOrWhiteSpace(webHost))
            return;
        if (!Uri.TryCreate(webHost.Trim(), UriKind.Absolute, out var host) || host.Scheme is not ("http" or "https"))
            throw new ArgumentException($"The web host must be an http:// or https:// address, not '{webHost}'.", nameof(webHost));
        this.webHost = host;
    }

    /// <summary>Why <paramref name="link"/> is refused; none when it is taken.</summary>
    public string? Refusal(string link)
    {
        ArgumentNullException.ThrowIfNull(link);
        if (link.Length > MaxLength)
            return $"it is longer than {MaxLength} characters";
        if (!Uri.TryCreate(link, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https"))
            return "it is not an http:// or https:// address";
        if (address.Scheme == "http" && !address.IsLoopback)
            return "only links to this machine may use plain http://";
        if (webHost is not null && !SameHost(address, webHost))
            return $"it is not on the game's web host {webHost.GetLeftPart(UriPartial.Authority)}";
        var segments = address.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length != 2 || segments[0] != ReferralCodes.PathSegment)
            return $"its path is not /{ReferralCodes.PathSegment}/{{code}}";
        if (ReferralCodes.Read(segments[1]) is null)
            return "its referral code is not well formed";
        return null;
    }

    private static bool SameHost(Uri address, Uri host) =>
        string.Equals(address.Host, host.Host, StringComparison.OrdinalIgnoreCase) && address.Port == host.Port;
}
