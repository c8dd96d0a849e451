using Deepcast.Engine;
using Deepcast.Game.Ads;
using Deepcast.Game.Platform;

namespace Deepcast.Game.Scene;

/// <summary>The advertising parts of the scene: the ad network with its overlay, and the gift button.</summary>
public sealed class AdScene
{
    /// <summary>The local ad network standing in for the mediation SDK.</summary>
    public required LocalAdNetwork Network { get; init; }

    /// <summary>The page the ads are played on.</summary>
    public required LocalAdOverlay Overlay { get; init; }

    /// <summary>The gift button: a rewarded video for a few diamonds, then a cooldown.</summary>
    public required RewardedAdManager GiftButton { get; init; }

    /// <summary>The gift button's label: the cooldown, or "READY!".</summary>
    public required TextLabel GiftCounter { get; init; }
}
