using Deepcast.Protocol;
using Deepcast.Server.Http;
using Deepcast.Server.Players;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Deepcast.Server.Endpoints;

/// <summary>
/// "POST /player/sign": finds or creates the player of a device and hands out a new token with the stored
/// progress (<see cref="SignInService"/>). "POST /player/prefs": stores the progress values a game syncs
/// (<see cref="ProgressSyncService"/>).
/// </summary>
/// <remarks>
/// A value out of bounds or malformed is refused alone: both answers apply the others and name the refused keys
/// in <see cref="EnvelopeKeys.RefusedPrefs"/>, after every other member, so that a value kept on a device that the
/// server will never take does not hold back the sign-in or the values beside it.
/// </remarks>
public static class PlayerEndpoints
{
    /// <summary>Maps sign-in and progress sync.</summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        var player = routes.MapGroup("/player");
        player.MapPost("/sign", SignAsync).LimitPerAddress(RequestKind.SignIn).WithEnvelope();
        player.MapPost("/prefs", SyncAsync).LimitPerAddress(RequestKind.Sync).RequireSession(RequestKind.Sync).WithEnvelope();
    }

    private static async Task<Results<EncipheredJsonResult, ErrorResult>> SignAsync(
        HttpContext context, SignInService signIn, CancellationToken cancellationToken) =>
        (await signIn.SignInAsync(context, context.GetEnvelope(), cancellationToken)).ToResult();

    private static async Task<EncipheredJsonResult> SyncAsync(HttpContext context, ProgressSyncService sync, CancellationToken cancellationToken)
    {
        var answer = await sync.SyncAsync(context.GetSession().PlayerId, context.GetEnvelope(), cancellationToken);
        return answer.RefusedPrefs is null ? EncipheredJsonResult.Accepted : EncipheredJsonResult.Of(answer);
    }
}
