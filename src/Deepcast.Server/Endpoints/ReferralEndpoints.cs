using Deepcast.Server.Http;
using Deepcast.Server.Referrals;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Deepcast.Server.Endpoints;

/// <summary>
/// "GET /referrals": the referred players not yet used up by claims, and the milestones. "POST /player/referrer":
/// records through whose link the player came. "POST /referrals/claim": pays a milestone once. The rules are
/// <see cref="ReferralService"/>'s.
/// </summary>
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

    private static async Task<EncipheredJsonResult> ListAsync(HttpContext context, ReferralService referrals, CancellationToken cancellationToken) =>
        EncipheredJsonResult.Of(await referrals.StandingAsync(context.GetSession().PlayerId, cancellationToken));

    private static async Task<Results<EncipheredJsonResult, ErrorResult>> SetReferrerAsync(
        HttpContext context, ReferralService referrals, CancellationToken cancellationToken) =>
        (await referrals.SetReferrerAsync(context.GetSession().PlayerId, context.GetEnvelope().ReferrerLink, cancellationToken)).ToResult();

    private static async Task<Results<EncipheredJsonResult, ErrorResult>> ClaimAsync(
        HttpContext context, ReferralService referrals, CancellationToken cancellationToken) =>
        (await referrals.ClaimAsync(context.GetSession().PlayerId, context.GetEnvelope().RewardId, cancellationToken)).ToResult();
}
