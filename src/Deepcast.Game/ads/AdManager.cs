using Deepcast.Engine.Events;
using Deepcast.Game.Core;

namespace Deepcast.Game.Ads;

/// <summary>
/// The one place through which features show advertisements: an interstitial by chance, and a rewarded video
/// on a feature's behalf, with a toast when none is ready. <see cref="OnCompleteRewardedAd"/> is raised each
/// time a rewarded video is closed, watched to its end or not, and the feature that asked last grants its
/// reward from there.
/// </summary>
public sealed class AdManager : Singleton<AdManager>, IRewardedAdService
{
    /// <summary>The toast a rewarded request shows when no video is ready.</summary>
    public const string VideoNotReady = "Video not ready";

    /// <summary>Probability, 0 to 1, with which <see cref="ShowInterstitialAd()"/> shows an interstitial.</summary>
    public float ChanceToShowInterstitialAd;

    /// <summary>Shows the platform's short toast (a scene value).</summary>
    public Action<string>? toast;

    /// <inheritdoc/>
    public EventList OnCompleteRewardedAd { get; } = new();

    /// <summary>Shows an interstitial with the chance the settings document gave.</summary>
    public void ShowInterstitialAd() => ShowInterstitialAd(ChanceToShowInterstitialAd);

    /// <summary>
    /// Shows the ready interstitial with probability <paramref name="chance"/>: 1 or more asks every time, a
    /// negative chance never, 0 only when the draw is exactly 0.
    /// </summary>
    public void ShowInterstitialAd(float chance)
    {
        if (Scene.Random.Value > chance)
            return;
        Adapter.ShowInterstitial();
    }

    /// <inheritdoc/>
    public void ShowRewardedAd(string? data)
    {
        var adapter = Adapter;
        if (!adapter.IsRewardedVideoReady())
            (toast ?? throw new InvalidOperationException("The ad manager has no toast to say the video is not ready."))(VideoNotReady);
        adapter.ShowRewardedVideo(null, data);
    }

    /// <summary>A closed rewarded video is the only thing that completes a rewarded ad: the SDK's reward notice is not used.</summary>
    protected override void OnFirstFrame() =>
        Adapter.RewardedVideoAdEvents.OnRewardedVideoClosed.Add(OnCompleteRewardedAd.Raise);

    private static AdMediationHandler Adapter => AdMediationHandler.Instance;
}
