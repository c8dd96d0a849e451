using Deepcast.Protocol;
using Deepcast.Server.Configuration;
using Deepcast.Server.Envelope;
using Deepcast.Server.Http;
using Deepcast.Server.Referrals;
using Deepcast.Server.Settings;
using Deepcast.Server.Storage;
using Deepcast.Server.Telemetry;
using Microsoft.Extensions.Options;

namespace Deepcast.Server.Players;

/// <summary>
/// The rules of a sign-in: the device's limits, its secret, the pending values in bounds, a new token, and the
/// player found or created with its stored progress, to which the store adds what built up by the server's clock
/// while the player was away: pending values first (they are what the player had when it left), then the refill
/// from the stamps they leave.
/// </summary>
public sealed partial class SignInService(
    IGameStore store, RequestThrottle throttle, GameSettingsDocument settings, ProgressBounds bounds, PublicLinks links,
    IOptions<DeepcastOptions> options, ServerMetrics metrics, TimeProvider clock, ILogger<SignInService> logger)
{
    /// <summary>Signs the envelope's device in; <paramref name="context"/> gives the address the limits count.</summary>
    public async Task<RequestOutcome<SignInAnswer>> SignInAsync(HttpContext context, RequestEnvelope envelope, CancellationToken cancellationToken)
    {
        if (throttle.BeforeSignIn(envelope.DeviceId) is { } refusal) return RequestOutcome<SignInAnswer>.Failed(refusal);
        // Once others' wrong secrets have used up what this device or this address may have refused, a wrong secret
        // is refused with 429 after a read alone, and the right one still goes in.
        if (throttle.RefusedSignInsUsedUp(context, envelope.DeviceId) is { } tooMany
            && !await store.AdmitsAsync(envelope.DeviceId, envelope.DeviceSecret is { } secret ? TokenService.Hash(secret) : null, cancellationToken))
        {
            throttle.SignInRefused(context, envelope.DeviceId);
            return RequestOutcome<SignInAnswer>.Failed(tooMany);
        }
        var pending = await bounds.WithinAsync(envelope.Prefs, async () =>
            (await store.FindPlayerByDeviceIdAsync(envelope.DeviceId, cancellationToken))?.Progress.Energy);
        var token = TokenService.NewToken();
        // A game proposes its own secret from its first sign-in on, so that a first answer lost on the way does
        // not lock it out; for a game that does not, the server makes one and gives it out.
        var presented = envelope.DeviceSecret;
        var made = presented is null ? DeviceSecretText.NewSecret() : null;
        SignInResult result;
        try
        {
            result = await store.SignInAsync(Request(envelope, token, pending, presented, made), cancellationToken);
        }
        catch (DeviceSecretRefusedException refused)
        {
            // Someone who knows only the device id: the owner's token and progress stay as they are, and so do the
            // owner's sign-ins; the attempt counts against the address it came from.
            throttle.SignInRefused(context, envelope.DeviceId);
            metrics.SignInRefused();
            LogSecretRefused(logger);
            return RequestOutcome<SignInAnswer>.Failed(new ErrorResult(StatusCodes.Status401Unauthorized, refused.Message));
        }
        throttle.SignedIn(envelope.DeviceId);
        var player = result.Player;
        metrics.SignedIn(result.Created);
        if (result.Created) LogCreated(logger, player.Id);
        else if (result.SecretIssued) LogSecretIssued(logger, player.Id);
        return RequestOutcome<SignInAnswer>.Done(new SignInAnswer(token, Stored(player.Progress), player.CustomerId, links.ReferralLink(player.ReferralCode))
        {
            DeviceSecret = result.SecretIssued ? made : null,
            Away = result.Away is { } away ? Away(away) : null,
            RefusedPrefs = RefusedValues.Named(pending, player.Id, metrics, logger),
        });
    }

    private SignInRequest Request(RequestEnvelope envelope, string token, ProgressUpdate pending, string? presented, string? made)
    {
        var now = clock.GetUtcNow();
        return new SignInRequest(
            envelope.DeviceId, envelope.DeviceModel, envelope.DeviceName, envelope.DeviceType,
            NewCustomerId: Guid.NewGuid().ToString("N"),
            NewReferralCode: PublicLinks.NewCode(),
            StartProgress: PlayerProgress.Start(settings.MaxEnergy),
            TokenHash: TokenService.Hash(token),
            TokenExpiresAt: now + options.Value.TokenLifetime,
            PendingProgress: pending,
            At: now)
        {
            Refill = settings.Refill,
            DeviceSecretHash = presented is null ? null : TokenService.Hash(presented),
            NewDeviceSecretHash = TokenService.Hash(presented ?? made!),
        };
    }

    // Whole milliseconds: the stores keep their stamps no finer.
    private static AwayAnswer Away(TimeAway away) =>
        new(Math.Round(away.Away.TotalSeconds, 3), away.EnergyGained, AmountText.Format(away.RedeemGained))
        {
            NextEnergyIn = away.NextEnergy is { } next ? Math.Round(next.TotalSeconds, 3) : null,
        };

    private static StoredPrefs Stored(PlayerProgress progress) => new(
        AmountText.Format(progress.Diamonds),
        AmountText.Format(progress.Money),
        new(AmountText.Format(progress.Redeem)),
        new(progress.Energy),
        progress.ThreadLevel,
        progress.HookLevel);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused a sign-in of a known device without its secret")]
    private static partial void LogSecretRefused(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Created player {PlayerId}")]
    private static partial void LogCreated(ILogger logger, long playerId);

    [LoggerMessage(Level = LogLevel.Information, Message = "Gave player {PlayerId} its device secret")]
    private static partial void LogSecretIssued(ILogger logger, long playerId);
}
