using Deepcast.Engine.Ui;
using Deepcast.Game.Ads;
using Deepcast.Game.Platform;

namespace Deepcast.Game.Scene;

/// <summary>The advertising parts of the scene: the platform's ad SDK, the page ads can play on, and the gift button.</summary>
public sealed class AdScene
{
    /// <summary>The platform's ad mediation SDK.</summary>
    public required IAdMediationSdk Sdk { get; init; }

    /// <summary>The page the ads are played on.</summary>
    public required AdPage Overlay { get; init; }

    /// <summary>The gift button: a rewarded video for a few diamonds, then a cooldown.</summary>
    public required RewardedAdManager GiftButton { get; init; }

    /// <summary>The gift button's label: the cooldown, or "READY!".</summary>
    public required TextLabel GiftCounter { get; init; }
}
