using Deepcast.Server.Referrals;

namespace Deepcast.Server.Storage;

/// <summary>A player's referral standing.</summary>
/// <param name="ReferredCount">Distinct players who arrived through this player's code.</param>
/// <param name="PlayedCount">Those of them who have played as much as the <see cref="ReferralPolicy"/> asks: only they count toward milestones.</param>
/// <param name="Claims">The rewards already paid, oldest first.</param>
public sealed record ReferralSummary(int ReferredCount, int PlayedCount, IReadOnlyList<ReferralClaim> Claims)
{
    /// <summary>Referred players who played and are not yet used up by claims: every paid claim uses up its requirement.</summary>
    public int Available => Math.Max(0, PlayedCount - Claims.Sum(c => c.Requirement));

    /// <summary>True when the reward with this id has been paid.</summary>
    public bool HasClaimed(string rewardId) => Claims.Any(c => c.RewardId == rewardId);
}
