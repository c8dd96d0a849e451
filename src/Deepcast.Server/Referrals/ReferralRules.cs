using Deepcast.Server.Storage;

namespace Deepcast.Server.Referrals;

/// <summary>
/// The referral rules as pure decisions over what a store has read; the stores keep only the SQL that reads and
/// writes and the locking that makes the reads hold until they write.
/// </summary>
public static class ReferralRules
{
    /// <summary>
    /// Whether a player may record the owner of a referral code as its referrer: a player is referred at most
    /// once, never through its own code, and never by a player it referred itself, directly or further up the
    /// chain (A referred by B referred by A would let two devices credit each other).
    /// </summary>
    /// <param name="playerId">The player being referred.</param>
    /// <param name="referrerId">The owner of the code, null when no player has it.</param>
    /// <param name="currentReferrer">The player's referrer so far, if any.</param>
    /// <param name="referrerChain">Who referred the referrer, who referred that one, and so on up.</param>
    public static ReferrerOutcome Refer(long playerId, long? referrerId, long? currentReferrer, IReadOnlyCollection<long> referrerChain)
    {
        if (referrerId is null) return ReferrerOutcome.UnknownCode;
        if (referrerId == playerId) return ReferrerOutcome.OwnCode;
        if (currentReferrer == referrerId) return ReferrerOutcome.AlreadyReferredBySame;
        if (currentReferrer is not null) return ReferrerOutcome.AlreadyReferred;
        if (referrerChain.Contains(playerId)) return ReferrerOutcome.Cycle;
        return ReferrerOutcome.Accepted;
    }

    /// <summary>
    /// Whether a milestone is paid at <paramref name="at"/>: once only, when the referred players who played enough
    /// and are not used up by earlier claims reach its requirement, and while the claims paid in the 24 hours before
    /// leave room for its amount under the policy's cap. A milestone worth more than the cap is paid on a day with
    /// nothing else paid, so that no milestone is out of reach.
    /// </summary>
    public static ClaimStatus Claim(ReferralSummary summary, ReferralReward reward, ReferralPolicy policy, DateTimeOffset at)
    {
        if (summary.HasClaimed(reward.Id)) return ClaimStatus.AlreadyClaimed;
        if (summary.Available < reward.Requirement) return ClaimStatus.RequirementNotMet;
        var paid = ReferralPolicy.PaidInDayBefore(summary.Claims, at);
        if (policy.MaxPaidPerDay > 0 && paid > 0 && paid + reward.Amount > policy.MaxPaidPerDay) return ClaimStatus.DailyLimitReached;
        return ClaimStatus.Paid;
    }
}
