using Deepcast.Engine.Events;


namespace Deepcast.Game.Ads;

/// <summary>The interstitial notifications of the ad SDK, passed on by <see cref="AdMediationHandler"/> without their arguments.</summary>
public sealed class InterstitialEvents
{
    /// <summary>An interstitial was loaded.</summary>
    public EventList OnInterstitialLoaded { get; } = new();

    /// <summary>An interstitial failed to load.</summary>
    public EventList OnInterstitialFailed { get; } = new();

    /// <summary>The player closed an interstitial.</summary>
    public EventList OnInterstitialDismissed { get; } = new();

    /// <summary>A loaded interstitial expired.</summary>
    public EventList OnInterstitialExpired { get; } = new();

    /// <summary>An interstitial is on screen.</summary>
    public EventList OnInterstitialShown { get; } = new();

    /// <summary>An interstitial was clicked.</summary>
    public EventList OnInterstitialClicked { get; } = new();
}
