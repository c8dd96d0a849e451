using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>
/// The answer to "POST /player/sign": the token, the stored progress, the customer id and the referral link; then the
/// device secret when the server made it, what came in while the player was away, and the refused pending values.
/// </summary>
/// <param name="Token">The bearer token of later requests.</param>
/// <param name="Prefs">The stored progress.</param>
/// <param name="CustomerId">The player's identifier for rewarded videos.</param>
/// <param name="ReferralLink">The player's own referral link.</param>
public sealed record SignInAnswer(
    [property: JsonProperty(AnswerKeys.Token, Order = 1)] string Token,
    [property: JsonProperty(EnvelopeKeys.Prefs, Order = 2)] StoredPrefs Prefs,
    [property: JsonProperty(AnswerKeys.CustomerId, Order = 3)] string CustomerId,
    [property: JsonProperty(AnswerKeys.ReferralLink, Order = 4)] string ReferralLink) : ProgressAnswer
{
    /// <summary>The secret the server made for a device that proposed none; present only then.</summary>
    [JsonProperty(EnvelopeKeys.DeviceSecret, Order = 5, NullValueHandling = NullValueHandling.Ignore)]
    public string? DeviceSecret { get; init; }

    /// <summary>What built up by the server's clock since it last heard of the player, and the refill step under way.</summary>
    [JsonProperty(AnswerKeys.Away, Order = 6, NullValueHandling = NullValueHandling.Ignore)]
    public AwayAnswer? Away { get; init; }
}
