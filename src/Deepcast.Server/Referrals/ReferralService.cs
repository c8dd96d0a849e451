using Deepcast.Protocol;
using Deepcast.Server.Http;
using Deepcast.Server.Players;
using Deepcast.Server.Storage;
using Deepcast.Server.Telemetry;

namespace Deepcast.Server.Referrals;

/// <summary>
/// The rules of the referral requests: the standing of a player, the link it arrived through, and the claim of a
/// milestone. A well-formed request that the rules refuse (an own or unknown link, a second referrer, an unknown
/// reward, a milestone not reached or already paid) is a refusal, so that the game leaves everything as it was,
/// where an error status would make it show the connection as lost.
/// </summary>
public sealed class ReferralService(IGameStore store, ReferralRewards rewards, ReferralPolicy policy, ServerMetrics metrics, TimeProvider clock)
{
    /// <summary>The referred players not yet used up by claims, and every milestone with whether it was paid.</summary>
    public async Task<ReferralsAnswer> StandingAsync(long playerId, CancellationToken cancellationToken)
    {
        var summary = await store.GetReferralSummaryAsync(playerId, policy, cancellationToken);
        var milestones = rewards.All
            .Select(reward => new ReferralMilestone(reward.Id, AmountText.Format(reward.Amount), reward.Requirement, summary.HasClaimed(reward.Id)))
            .ToList();
        return new ReferralsAnswer(new ReferralStanding(summary.Available, milestones));
    }

    /// <summary>Records through whose link the player came.</summary>
    public async Task<RequestOutcome<SuccessAnswer>> SetReferrerAsync(long playerId, string? link, CancellationToken cancellationToken)
    {
        if (link is null) return RequestOutcome<SuccessAnswer>.Failed(ErrorResult.BadRequest($"\"{EnvelopeKeys.ReferrerLink}\" is missing"));
        var code = PublicLinks.ParseReferralCode(link);
        if (code is null) return RequestOutcome<SuccessAnswer>.Failed(ErrorResult.BadRequest($"\"{EnvelopeKeys.ReferrerLink}\" is not a referral link"));
        var outcome = await store.SetReferrerAsync(playerId, code, clock.GetUtcNow(), cancellationToken);
        metrics.ReferrerReported(outcome is ReferrerOutcome.Accepted or ReferrerOutcome.AlreadyReferredBySame);
        return outcome switch
        {
            ReferrerOutcome.Accepted or ReferrerOutcome.AlreadyReferredBySame => RequestOutcome<SuccessAnswer>.Done(new SuccessAnswer()),
            ReferrerOutcome.AlreadyReferred => RequestOutcome<SuccessAnswer>.Refused("the player was already referred by someone else"),
            ReferrerOutcome.OwnCode => RequestOutcome<SuccessAnswer>.Refused("a player cannot be referred through its own link"),
            ReferrerOutcome.Cycle => RequestOutcome<SuccessAnswer>.Refused("the link's owner was referred by this player"),
            _ => RequestOutcome<SuccessAnswer>.Refused("no player has this referral link"),
        };
    }

    /// <summary>Pays a milestone once, in diamonds.</summary>
    public async Task<RequestOutcome<ClaimAnswer>> ClaimAsync(long playerId, string? rewardId, CancellationToken cancellationToken)
    {
        if (rewardId is null) return RequestOutcome<ClaimAnswer>.Failed(ErrorResult.BadRequest($"\"{EnvelopeKeys.RewardId}\" is missing"));
        var reward = rewards.Find(rewardId);
        if (reward is null)
        {
            metrics.ClaimAnswered(paid: false);
            return RequestOutcome<ClaimAnswer>.Refused("no referral reward has this id");
        }
        var result = await store.ClaimRewardAsync(playerId, reward, policy, clock.GetUtcNow(), cancellationToken);
        metrics.ClaimAnswered(result.Status == ClaimStatus.Paid);
        return result.Status switch
        {
            ClaimStatus.Paid => RequestOutcome<ClaimAnswer>.Done(new ClaimAnswer(new PaidClaim(AmountText.Format(reward.Amount)))),
            ClaimStatus.AlreadyClaimed => RequestOutcome<ClaimAnswer>.Refused("the reward has already been claimed"),
            ClaimStatus.DailyLimitReached => RequestOutcome<ClaimAnswer>.Refused("the referral rewards of a day are paid, try again tomorrow"),
            _ => RequestOutcome<ClaimAnswer>.Refused("not enough referred players for this reward"),
        };
    }
}
