using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>
/// What a sign-in answer adds about the time since the server last heard of the player: how long that was, what
/// built up meanwhile by the server's clock (already in the answer's stored progress), and the seconds left of the
/// energy refill step under way.
/// </summary>
/// <param name="Seconds">Seconds since the server last heard of the player.</param>
/// <param name="Energy">Energy units refilled meanwhile.</param>
/// <param name="Redeem">Redeem amount built up meanwhile, as plain digits.</param>
public sealed record AwayAnswer(
    [property: JsonProperty(AnswerKeys.AwaySeconds, Order = 1)] double Seconds,
    [property: JsonProperty(PrefsKeys.Energy, Order = 2)] int Energy,
    [property: JsonProperty(PrefsKeys.Redeem, Order = 3)] string Redeem)
{
    /// <summary>Seconds until the next energy unit; absent while energy is at or above its cap.</summary>
    [JsonProperty(AnswerKeys.NextEnergyIn, Order = 4, NullValueHandling = NullValueHandling.Ignore)]
    public double? NextEnergyIn { get; init; }
}
