namespace Deepcast.Game.Platform;

/// <summary>
/// The ad mediation SDK's manager object, as the game's ad adapter uses it: it is started with a
/// configuration naming an ad unit, prepares and requests interstitials and rewarded videos per ad unit,
/// says which are ready, shows them, and reports what happens to them through its notifications. Every
/// notification arrives on the main thread.
/// </summary>
public interface IAdMediationSdk
{
    /// <summary>Whether the SDK starts itself on the first frame; the adapter switches it off and starts it.</summary>
    bool InitializeOnStart { get; set; }

    /// <summary>The ad unit id the configuration is built with.</summary>
    string? AdUnitId { get; set; }

    /// <summary>The SDK is initialised; carries the ad unit id it was initialised with.</summary>
    event Action<string>? Initialized;

    /// <summary>Interstitial loaded (ad unit id).</summary>
    event Action<string>? InterstitialLoaded;

    /// <summary>Interstitial failed to load (ad unit id, error code).</summary>
    event Action<string, string>? InterstitialFailed;

    /// <summary>Interstitial closed by the player (ad unit id).</summary>
    event Action<string>? InterstitialDismissed;

    /// <summary>A loaded interstitial is too old to be shown (ad unit id).</summary>
    event Action<string>? InterstitialExpired;

    /// <summary>Interstitial on screen (ad unit id).</summary>
    event Action<string>? InterstitialShown;

    /// <summary>Interstitial clicked (ad unit id).</summary>
    event Action<string>? InterstitialClicked;

    /// <summary>Rewarded video loaded (ad unit id).</summary>
    event Action<string>? RewardedVideoLoaded;

    /// <summary>Rewarded video failed to load (ad unit id, error message).</summary>
    event Action<string, string>? RewardedVideoFailed;

    /// <summary>A loaded rewarded video is too old to be shown (ad unit id).</summary>
    event Action<string>? RewardedVideoExpired;

    /// <summary>Rewarded video on screen (ad unit id).</summary>
    event Action<string>? RewardedVideoShown;

    /// <summary>Rewarded video clicked (ad unit id).</summary>
    event Action<string>? RewardedVideoClicked;

    /// <summary>A rewarded video could not be played (ad unit id, error message).</summary>
    event Action<string, string>? RewardedVideoFailedToPlay;

    /// <summary>A rewarded video was watched to its end (ad unit id, reward label, reward amount).</summary>
    event Action<string, string, float>? RewardedVideoReceivedReward;

    /// <summary>Rewarded video closed by the player, watched to its end or not (ad unit id).</summary>
    event Action<string>? RewardedVideoClosed;

    /// <summary>A click on a rewarded video leaves the game for another application (ad unit id).</summary>
    event Action<string>? RewardedVideoLeavingApplication;

    /// <summary>
    /// Builds the configuration from the manager's settings and hands it to every
    /// <see cref="IAdSdkConfigurationListener"/> on the manager's own scene object.
    /// </summary>
    AdSdkConfiguration ReadConfiguration();

    /// <summary>Starts the SDK; fails when the configuration names no usable ad unit id.</summary>
    void Initialize(AdSdkConfiguration configuration);

    /// <summary>Prepares interstitial support for these ad units, in one call.</summary>
    void PrepareInterstitials(IReadOnlyList<string> adUnitIds);

    /// <summary>Asks for an interstitial of one ad unit.</summary>
    void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords);

    /// <summary>Whether an interstitial of this ad unit can be shown now.</summary>
    bool IsInterstitialReady(string adUnitId);

    /// <summary>Shows the ready interstitial of this ad unit.</summary>
    void ShowInterstitial(string adUnitId);

    /// <summary>Prepares rewarded-video support for these ad units, in one call.</summary>
    void PrepareRewardedVideos(IReadOnlyList<string> adUnitIds);

    /// <summary>Asks for a rewarded video of one ad unit on behalf of a customer.</summary>
    void RequestRewardedVideo(string adUnitId, IReadOnlyDictionary<string, string>? mediationSettings, string? keywords,
        string? userDataKeywords, double latitude, double longitude, string? customerId);

    /// <summary>Whether a rewarded video of this ad unit can be shown now.</summary>
    bool HasRewardedVideo(string adUnitId);

    /// <summary>Shows the loaded rewarded video of this ad unit, handing <paramref name="customData"/> to the network.</summary>
    void ShowRewardedVideo(string adUnitId, string? customData);
}
