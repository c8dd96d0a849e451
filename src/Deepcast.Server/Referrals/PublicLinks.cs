using System.Security.Cryptography;
using Deepcast.Protocol;
using Deepcast.Server.Configuration;
using Deepcast.Server.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Deepcast.Server.Referrals;

/// <summary>
/// Addresses players see: referral links and their codes. The base is the configured public host, or the
/// server's own first listening address when none is configured (right for a server on the player's machine).
/// </summary>
public sealed class PublicLinks(IOptions<DeepcastOptions> options, IServer server)
{
    private const int CodeLength = 12;

    // Lowercase letters and digits without those that are easily confused (l, o, 0, 1).
    private const string CodeAlphabet = "abcdefghijkmnpqrstuvwxyz23456789";

    /// <summary>The public base address without a trailing "/".</summary>
    public string BaseAddress
    {
        get
        {
            var configured = options.Value.PublicHost;
            var address = string.IsNullOrWhiteSpace(configured)
                ? server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? GameServer.DefaultUrl
                : configured;
            return address.TrimEnd('/');
        }
    }

    /// <summary>A new random referral code.</summary>
    public static string NewCode() => RandomNumberGenerator.GetString(CodeAlphabet, CodeLength);

    /// <summary>The referral link of a code.</summary>
    public string ReferralLink(string code) => $"{BaseAddress}/{ReferralCodes.PathSegment}/{code}";

    /// <summary>
    /// The code in a referral link as the game reports it: an address whose path ends in "/r/{code}", or the
    /// bare code. Null when the text holds no well-formed code.
    /// </summary>
    public static string? ParseReferralCode(string link)
    {
        var text = link.Trim();
        if (Uri.TryCreate(text, UriKind.Absolute, out var address) && address.Scheme is "http" or "https")
        {
            var segments = address.AbsolutePath.Split('/', StringSplitOptions.RemoveEmptyEntries);
            if (segments.Length < 2 || segments[^2] != ReferralCodes.PathSegment) return null;
            return ReferralCodes.Read(segments[^1]);
        }
        text = text.ToLowerInvariant();
        return ReferralCodes.IsWellFormed(text) ? text : null;
    }
}
