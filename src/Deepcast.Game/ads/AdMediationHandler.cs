using Deepcast.Game.Core;

namespace Deepcast.Game.Ads;

/// <summary>
/// The adapter over the ad mediation SDK. For now it holds the player's identifier that rewarded-video requests
/// carry, set by the sign-in answer; the SDK side joins it with the ads.
/// </summary>
public sealed class AdMediationHandler : Singleton<AdMediationHandler>
{
    /// <summary>The player's identifier for rewarded-video requests; none until the first sign-in.</summary>
    public string? CustomerId { get; set; }
}
