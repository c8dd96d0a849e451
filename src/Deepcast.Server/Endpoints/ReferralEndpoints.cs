using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server;

/// <summary>
/// "GET /referrals": the referred players not yet used up by claims, and the milestones. "POST /player/referrer":
/// records through whose link the player came. "POST /referrals/claim": pays a milestone once.
/// </summary>
/// <remarks>
/// A well-formed request that the referral rules refuse (an own or unknown link, a second referrer, a
/// milestone not reached or already paid) is answered 200 with "success" false: the game then leaves
/// everything as it was, where an error status would make it show the connection as lost.
/// </remarks>
public static class ReferralEndpoints
{
    /// <summary>Maps the three referral requests.</summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/referrals", ListAsync);
        routes.MapPost("/player/referrer", SetReferrerAsync);
        routes.MapPost("/referrals/claim", ClaimAsync);
    }

    private static async Task ListAsync(HttpContext context, EnvelopeCodec codec, IGameStore store, ReferralRewards rewards, TimeProvider clock)
    {
        var session = await Sessions.RequireAsync(context, store, clock);
        var summary = await store.GetReferralSummaryAsync(session.PlayerId, context.RequestAborted);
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
        await codec.WriteAsync(context.Response, new JObject
        {
            ["success"] = true,
            ["data"] = new JObject { ["total_referrals"] = summary.Available, ["rewards"] = list },
        });
    }

    private static async Task SetReferrerAsync(HttpContext context, EnvelopeCodec codec, IGameStore store, TimeProvider clock)
    {
        var session = await Sessions.RequireAsync(context, store, clock);
        var envelope = EnvelopeReader.Read(await codec.ReadEnvelopeAsync(context.Request));
        Sessions.RequireSameDevice(session, envelope);
        var link = envelope.ReferrerLink ?? throw Bad($"\"{EnvelopeKeys.ReferrerLink}\" is missing");
        var code = PublicLinks.ParseReferralCode(link) ?? throw Bad($"\"{EnvelopeKeys.ReferrerLink}\" is not a referral link");
        var outcome = await store.SetReferrerAsync(session.PlayerId, code, clock.GetUtcNow(), context.RequestAborted);
        var refusal = outcome switch
        {
            ReferrerOutcome.Accepted or ReferrerOutcome.AlreadyReferredBySame => null,
            ReferrerOutcome.AlreadyReferred => "the player was already referred by someone else",
            ReferrerOutcome.OwnCode => "a player cannot be referred through its own link",
            _ => "no player has this referral link",
        };
        await codec.WriteAsync(context.Response, Outcome(refusal));
    }

    private static async Task ClaimAsync(
        HttpContext context, EnvelopeCodec codec, IGameStore store, ReferralRewards rewards, RequestThrottle throttle, TimeProvider clock)
    {
        throttle.ClaimFromAddress(context);
        var session = await Sessions.RequireAsync(context, store, clock);
        throttle.ClaimOfPlayer(session.PlayerId);
        var envelope = EnvelopeReader.Read(await codec.ReadEnvelopeAsync(context.Request));
        Sessions.RequireSameDevice(session, envelope);
        var id = envelope.RewardId ?? throw Bad($"\"{EnvelopeKeys.RewardId}\" is missing");
        var reward = rewards.Find(id) ?? throw new RequestRejectedException(StatusCodes.Status404NotFound, "no referral reward has this id");
        var result = await store.ClaimRewardAsync(session.PlayerId, reward, clock.GetUtcNow(), context.RequestAborted);
        var answer = result.Status switch
        {
            ClaimStatus.Paid => new JObject { ["success"] = true, ["data"] = new JObject { ["amount"] = AmountText.Format(reward.Amount) } },
            ClaimStatus.AlreadyClaimed => Outcome("the reward has already been claimed"),
            _ => Outcome("not enough referred players for this reward"),
        };
        await codec.WriteAsync(context.Response, answer);
    }

    private static JObject Outcome(string? refusal) =>
        refusal is null ? new JObject { ["success"] = true } : new JObject { ["success"] = false, ["error"] = refusal };

    private static RequestRejectedException Bad(string message) => new(StatusCodes.Status400BadRequest, message);
}
