namespace Deepcast.Server;

/// <summary>A player's referral standing.</summary>
/// <param name="ReferredCount">Distinct players who arrived through this player's code.</param>
/// <param name="Claims">The rewards already paid, oldest first.</param>
public sealed record ReferralSummary(int ReferredCount, IReadOnlyList<ReferralClaim> Claims)
{
    /// <summary>Referred players not yet used up by claims: every paid claim uses up its requirement.</summary>
    public int Available => ReferredCount - Claims.Sum(c => c.Requirement);

    /// <summary>True when the reward with this id has been paid.</summary>
    public bool HasClaimed(string rewardId) => Claims.Any(c => c.RewardId == rewardId);
}
