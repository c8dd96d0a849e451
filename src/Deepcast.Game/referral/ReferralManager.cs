using Deepcast.Engine;

namespace Deepcast.Game.Referral;

/// <summary>
/// The referral screen. For now it holds the player's referral link, which the sign-in answer writes and every
/// referral screen reads; the screen itself joins it with the referral milestones.
/// </summary>
public sealed class ReferralManager : Component
{
    /// <summary>The player's referral link; none until the first sign-in answer.</summary>
#pragma warning disable CA2211 // One link for every referral screen, written by the sign-in answer.
    public static string? referralLink;
#pragma warning restore CA2211
}
