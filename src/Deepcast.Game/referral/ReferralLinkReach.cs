namespace Deepcast.Game.Referral;

/// <summary>
/// What the referral screen says of a link on a loopback address (the game's own embedded server): only this
/// computer reaches it, and a friend here needs the game pointed at this server and a data folder of its own.
/// </summary>
public static class ReferralLinkReach
{
    /// <summary>The note for <paramref name="link"/>; empty for a link other computers reach, or none yet.</summary>
    public static string Note(string? link)
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out var address) || !address.IsLoopback)
            return string.Empty;
        return $"This computer only: a friend here plays with --server {address.GetLeftPart(UriPartial.Authority)} and a --data-dir of its own";
    }
}
