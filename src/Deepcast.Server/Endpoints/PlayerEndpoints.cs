using Deepcast.Protocol;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server;

/// <summary>
/// "POST /player/sign": finds or creates the player of a device and hands out a new token with the stored
/// progress. "POST /player/prefs": stores the progress values a game syncs.
/// </summary>
/// <remarks>
/// A value out of bounds or malformed is refused alone: both answers apply the others and name the refused keys
/// in <see cref="EnvelopeKeys.RefusedPrefs"/>, after every other member, so that a value kept on a device that the
/// server will never take does not hold back the sign-in or the values beside it.
/// </remarks>
public sealed class PlayerEndpoints
{
    private PlayerEndpoints()
    {
    }

    /// <summary>Maps sign-in and progress sync.</summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        var player = routes.MapGroup("/player");
        player.MapPost("/sign", SignAsync).LimitPerAddress(RequestKind.SignIn).WithEnvelope();
        player.MapPost("/prefs", SyncAsync).LimitPerAddress(RequestKind.Sync).RequireSession(RequestKind.Sync).WithEnvelope();
    }

    private static async Task<IResult> SignAsync(
        HttpContext context, IGameStore store, RequestThrottle throttle, GameSettingsDocument settings, ProgressBounds bounds, PublicLinks links,
        IOptions<DeepcastOptions> options, TimeProvider clock, ILogger<PlayerEndpoints> logger, CancellationToken cancellationToken)
    {
        var envelope = context.GetEnvelope();
        if (throttle.BeforeSignIn(envelope.DeviceId) is { } refusal) return refusal;
        // Once others' wrong secrets have used up what this device or this address may have refused, a wrong secret
        // is refused with 429 after a read alone, and the right one still goes in.
        if (throttle.RefusedSignInsUsedUp(context, envelope.DeviceId) is { } tooMany
            && !await store.AdmitsAsync(envelope.DeviceId, envelope.DeviceSecret is { } secret ? TokenService.Hash(secret) : null, cancellationToken))
        {
            throttle.SignInRefused(context, envelope.DeviceId);
            return tooMany;
        }
        var pending = await bounds.WithinAsync(envelope.Prefs, async () =>
            (await store.FindPlayerByDeviceIdAsync(envelope.DeviceId, cancellationToken))?.Progress.Energy);
        var now = clock.GetUtcNow();
        var token = TokenService.NewToken();
        // A game proposes its own secret from its first sign-in on, so that a first answer lost on the way does
        // not lock it out; for a game that does not, the server makes one and gives it out.
        var presented = envelope.DeviceSecret;
        var made = presented is null ? DeviceSecretText.NewSecret() : null;
        var request = new SignInRequest(
            envelope.DeviceId, envelope.DeviceModel, envelope.DeviceName, envelope.DeviceType,
            NewCustomerId: Guid.NewGuid().ToString("N"),
            NewReferralCode: PublicLinks.NewCode(),
            StartProgress: PlayerProgress.Start(settings.MaxEnergy),
            TokenHash: TokenService.Hash(token),
            TokenExpiresAt: now + options.Value.TokenLifetime,
            PendingProgress: pending,
            At: now)
        {
            DeviceSecretHash = presented is null ? null : TokenService.Hash(presented),
            NewDeviceSecretHash = TokenService.Hash(presented ?? made!),
        };
        SignInResult result;
        try
        {
            result = await store.SignInAsync(request, cancellationToken);
        }
        catch (DeviceSecretRefusedException refused)
        {
            // Someone who knows only the device id: the owner's token and progress stay as they are, and so do the
            // owner's sign-ins; the attempt counts against the address it came from.
            throttle.SignInRefused(context, envelope.DeviceId);
            logger.LogInformation("Refused a sign-in of a known device without its secret");
            return new ErrorResult(StatusCodes.Status401Unauthorized, refused.Message);
        }
        throttle.SignedIn(envelope.DeviceId);
        var player = result.Player;
        if (result.Created) logger.LogInformation("Created player {PlayerId}", player.Id);
        else if (result.SecretIssued) logger.LogInformation("Gave player {PlayerId} its device secret", player.Id);
        var progress = player.Progress;
        var answer = new JObject
        {
            ["success"] = true,
            ["token"] = token,
            [EnvelopeKeys.Prefs] = new JObject
            {
                [PrefsKeys.Diamonds] = AmountText.Format(progress.Diamonds),
                [PrefsKeys.Money] = AmountText.Format(progress.Money),
                [PrefsKeys.Redeem] = new JObject { [PrefsKeys.Value] = AmountText.Format(progress.Redeem) },
                [PrefsKeys.Energy] = new JObject { [PrefsKeys.Value] = progress.Energy },
                [PrefsKeys.ThreadLevel] = progress.ThreadLevel,
                [PrefsKeys.HookLevel] = progress.HookLevel,
            },
            ["customerId"] = player.CustomerId,
            ["referral_link"] = links.ReferralLink(player.ReferralCode),
        };
        if (result.SecretIssued && made is not null) answer[EnvelopeKeys.DeviceSecret] = made;
        NameRefused(answer, pending, player.Id, logger);
        return new EncipheredJsonResult(answer);
    }

    private static async Task<IResult> SyncAsync(
        HttpContext context, IGameStore store, ProgressBounds bounds, TimeProvider clock, ILogger<PlayerEndpoints> logger,
        CancellationToken cancellationToken)
    {
        var playerId = context.GetSession().PlayerId;
        var prefs = await bounds.WithinAsync(context.GetEnvelope().Prefs,
            async () => (await store.GetPlayerAsync(playerId, cancellationToken))?.Progress.Energy);
        // A sync whose every value was refused changes nothing, so it leaves no history either.
        if (prefs.Refused.Count == 0 || !prefs.IsEmpty)
            await store.SyncProgressAsync(playerId, prefs, clock.GetUtcNow(), cancellationToken);
        if (prefs.Refused.Count == 0) return EncipheredJsonResult.Success();
        var answer = new JObject { ["success"] = true };
        NameRefused(answer, prefs, playerId, logger);
        return new EncipheredJsonResult(answer);
    }

    // The values themselves are the player's and stay out of the log; their keys and why are enough.
    private static void NameRefused(JObject answer, ProgressUpdate update, long playerId, ILogger logger)
    {
        if (update.Refused.Count == 0) return;
        var refused = new JObject();
        foreach (var (key, reason) in update.Refused) refused[key] = reason;
        answer[EnvelopeKeys.RefusedPrefs] = refused;
        logger.LogInformation("Refused progress values of player {PlayerId}: {Reasons}", playerId, string.Join("; ", update.Refused.Values));
    }
}
