using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server;

/// <summary>
/// "GET /referrals": the referred players not yet used up by claims, and the milestones. "POST /player/referrer":
/// records through whose link the player came. "POST /referrals/claim": pays a milestone once.
/// </summary>
/// <remarks>
/// A well-formed request that the referral rules refuse (an own or unknown link, a second referrer, an unknown
/// reward, a milestone not reached or already paid) is answered 200 with "success" false: the game then leaves
/// everything as it was, where an error status would make it show the connection as lost.
/// </remarks>
public static class ReferralEndpoints
{
    /// <summary>Maps the three referral requests.</summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        var referrals = routes.MapGroup("/referrals");
        referrals.MapGet("", ListAsync).RequireSession();
        referrals.MapPost("/claim", ClaimAsync).LimitPerAddress(RequestKind.Claim).RequireSession(RequestKind.Claim).WithEnvelope();
        routes.MapGroup("/player").MapPost("/referrer", SetReferrerAsync)
            .LimitPerAddress(RequestKind.Referrer).RequireSession(RequestKind.Referrer).WithEnvelope();
    }

    private static async Task<IResult> ListAsync(
        HttpContext context, IGameStore store, ReferralRewards rewards, ReferralPolicy policy, CancellationToken cancellationToken)
    {
        var summary = await store.GetReferralSummaryAsync(context.GetSession().PlayerId, policy, cancellationToken);
        var list = new JArray();
        foreach (var reward in rewards.All)
        {
            list.Add(new JObject
            {
                ["_id"] = reward.Id,
                ["amount"] = AmountText.Format(reward.Amount),
                ["requirement"] = reward.Requirement,
                ["claimed"] = summary.HasClaimed(reward.Id),
            });
        }
        return new EncipheredJsonResult(new JObject
        {
            ["success"] = true,
            ["data"] = new JObject { ["total_referrals"] = summary.Available, ["rewards"] = list },
        });
    }

    private static async Task<IResult> SetReferrerAsync(HttpContext context, IGameStore store, TimeProvider clock, CancellationToken cancellationToken)
    {
        var link = context.GetEnvelope().ReferrerLink;
        if (link is null) return ErrorResult.BadRequest($"\"{EnvelopeKeys.ReferrerLink}\" is missing");
        var code = PublicLinks.ParseReferralCode(link);
        if (code is null) return ErrorResult.BadRequest($"\"{EnvelopeKeys.ReferrerLink}\" is not a referral link");
        var outcome = await store.SetReferrerAsync(context.GetSession().PlayerId, code, clock.GetUtcNow(), cancellationToken);
        return outcome switch
        {
            ReferrerOutcome.Accepted or ReferrerOutcome.AlreadyReferredBySame => EncipheredJsonResult.Success(),
            ReferrerOutcome.AlreadyReferred => EncipheredJsonResult.Refused("the player was already referred by someone else"),
            ReferrerOutcome.OwnCode => EncipheredJsonResult.Refused("a player cannot be referred through its own link"),
            ReferrerOutcome.Cycle => EncipheredJsonResult.Refused("the link's owner was referred by this player"),
            _ => EncipheredJsonResult.Refused("no player has this referral link"),
        };
    }

    private static async Task<IResult> ClaimAsync(
        HttpContext context, IGameStore store, ReferralRewards rewards, ReferralPolicy policy, TimeProvider clock, CancellationToken cancellationToken)
    {
        var id = context.GetEnvelope().RewardId;
        if (id is null) return ErrorResult.BadRequest($"\"{EnvelopeKeys.RewardId}\" is missing");
        var reward = rewards.Find(id);
        if (reward is null) return EncipheredJsonResult.Refused("no referral reward has this id");
        var result = await store.ClaimRewardAsync(context.GetSession().PlayerId, reward, policy, clock.GetUtcNow(), cancellationToken);
        return result.Status switch
        {
            ClaimStatus.Paid => new EncipheredJsonResult(new JObject
            {
                ["success"] = true,
                ["data"] = new JObject { ["amount"] = AmountText.Format(reward.Amount) },
            }),
            ClaimStatus.AlreadyClaimed => EncipheredJsonResult.Refused("the reward has already been claimed"),
            ClaimStatus.DailyLimitReached => EncipheredJsonResult.Refused("the referral rewards of a day are paid, try again tomorrow"),
            _ => EncipheredJsonResult.Refused("not enough referred players for this reward"),
        };
    }
}
