namespace Deepcast.Game.Net;

/// <summary>
/// The player's referral link and the last total of referred friends, one pair for every referral screen of a
/// scene: the sign-in answer writes the link, the referral list the total. It lives with the server's client,
/// which fills it, so the client needs nothing of the referral screens that read it.
/// </summary>
public sealed class SharedReferrals
{
    /// <summary>The link the last sign-in answer gave; none until the first.</summary>
    public string? Link { get; set; }

    /// <summary>The last total of referred friends received.</summary>
    public int Total { get; set; }

    /// <summary>The current scene's pair, made on first use.</summary>
    public static SharedReferrals Current =>
        (Engine.Scenes.Scene.Current ?? throw new InvalidOperationException("The referral link was looked up with no scene current.")).Registry.FindOrAdd<SharedReferrals>();
}
