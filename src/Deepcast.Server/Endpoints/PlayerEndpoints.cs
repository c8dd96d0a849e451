using Deepcast.Protocol;
using Microsoft.Extensions.Options;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server;

/// <summary>
/// "POST /player/sign": finds or creates the player of a device and hands out a new token with the stored
/// progress. "POST /player/prefs": stores the progress values a game syncs.
/// </summary>
public static class PlayerEndpoints
{
    /// <summary>Maps sign-in and progress sync.</summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost("/player/sign", SignAsync);
        routes.MapPost("/player/prefs", SyncAsync);
    }

    private static async Task SignAsync(
        HttpContext context, EnvelopeCodec codec, IGameStore store, RequestThrottle throttle, GameSettingsDocument settings,
        PublicLinks links, IOptions<DeepcastOptions> options, TimeProvider clock, ILoggerFactory loggers)
    {
        throttle.SignInFromAddress(context);
        var envelope = EnvelopeReader.Read(await codec.ReadEnvelopeAsync(context.Request));
        throttle.SignInOfDevice(envelope.DeviceId);
        var now = clock.GetUtcNow();
        var token = TokenService.NewToken();
        var result = await store.SignInAsync(new SignInRequest(
            envelope.DeviceId, envelope.DeviceModel, envelope.DeviceName, envelope.DeviceType,
            NewCustomerId: Guid.NewGuid().ToString("N"),
            NewReferralCode: TokenService.NewCode(PublicLinks.CodeLength),
            StartProgress: PlayerProgress.Start(settings.MaxEnergy),
            TokenHash: TokenService.Hash(token),
            TokenExpiresAt: now + options.Value.TokenLifetime,
            PendingProgress: envelope.Prefs,
            At: now), context.RequestAborted);
        var player = result.Player;
        if (result.Created) loggers.CreateLogger(typeof(PlayerEndpoints)).LogInformation("Created player {PlayerId}", player.Id);
        var progress = player.Progress;
        await codec.WriteAsync(context.Response, new JObject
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
        });
    }

    private static async Task SyncAsync(HttpContext context, EnvelopeCodec codec, IGameStore store, TimeProvider clock)
    {
        var session = await Sessions.RequireAsync(context, store, clock);
        var envelope = EnvelopeReader.Read(await codec.ReadEnvelopeAsync(context.Request));
        Sessions.RequireSameDevice(session, envelope);
        await store.SyncProgressAsync(session.PlayerId, envelope.Prefs, clock.GetUtcNow(), context.RequestAborted);
        await codec.WriteAsync(context.Response, new JObject { ["success"] = true });
    }
}
