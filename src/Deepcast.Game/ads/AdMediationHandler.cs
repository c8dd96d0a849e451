using Deepcast.Engine.Events;
using Deepcast.Engine.Routines;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Core;
using Deepcast.Game.Platform;

namespace Deepcast.Game.Ads;

/// <summary>
/// The game's adapter over the ad mediation SDK, on the SDK manager's own scene object. On its first frame it
/// starts the SDK with the first non-empty ad unit id of its lists (the SDK's own start switched off); once
/// the SDK says it is initialised it subscribes to its notifications, prepares and requests every configured
/// ad unit after <see cref="loadInterval"/> and <see cref="requestInterval"/> seconds, and passes each
/// notification on as one of its event lists. A unit is requested again only after one of its ads was
/// shown, and every rewarded unit again whenever <see cref="CustomerId"/> is set. Without a usable ad unit
/// id the SDK is not started and the game plays without ads.
/// </summary>
public sealed class AdMediationHandler : Singleton<AdMediationHandler>, IAdSdkConfigurationListener
{
    private IAdMediationSdk? sdk;
    private bool rewardedSubscribed;

    // Units whose ad was shown, asked again a moment later in the order shown.
    private readonly Queue<string> shownInterstitials = new();
    private readonly Queue<string> shownVideos = new();

    /// <summary>The ad unit id the SDK was initialised with; set on the first frame.</summary>
    public string? adUnitIdToInitialize;

    /// <summary>The player's id for rewarded-video requests.</summary>
    public string? customerId;

    /// <summary>Seconds before the ad units are prepared.</summary>
    public float loadInterval = 1f;

    /// <summary>Seconds before ads are requested.</summary>
    public float requestInterval = 1f;

    /// <summary>Interstitial ad unit ids, in order; the first is the one shown.</summary>
    public List<string>? interstitialAdUnits;

    /// <summary>Rewarded-video ad unit ids, in order; the first is the one shown by default.</summary>
    public List<string>? rewardedVideoAdUnits;

    /// <summary>Raised with the configuration the SDK starts with.</summary>
    public EventList<AdSdkConfiguration> OnConfiguration { get; } = new();

    /// <summary>The interstitial notifications.</summary>
    public InterstitialEvents InterstitialAdEvents { get; } = new();

    /// <summary>The rewarded-video notifications.</summary>
    public RewardedVideoEvents RewardedVideoAdEvents { get; } = new();

    /// <summary>The player's id; setting it prepares and requests every rewarded unit again, now with the id.</summary>
    public string? CustomerId
    {
        get => customerId;
        set
        {
            customerId = value;
            SetUpRewardedVideo();
        }
    }

    /// <summary>Shows the ready interstitial of <paramref name="adUnitId"/>; nothing when none is ready.</summary>
    public void ShowInterstitial(string adUnitId)
    {
        if (sdk is { } manager && manager.IsInterstitialReady(adUnitId))
            manager.ShowInterstitial(adUnitId);
    }

    /// <summary>Shows the ready interstitial of the first interstitial unit.</summary>
    public void ShowInterstitial() => ShowInterstitial(interstitialAdUnits![0]);

    /// <summary>Whether the first interstitial unit has an interstitial ready.</summary>
    public bool IsInterstitialReady()
    {
        var first = interstitialAdUnits![0];
        return sdk is { } manager && manager.IsInterstitialReady(first);
    }

    /// <summary>
    /// Shows the rewarded video of <paramref name="adUnitId"/> (the first rewarded unit when none is given) with
    /// <paramref name="customData"/>; nothing when the SDK has none.
    /// </summary>
    public void ShowRewardedVideo(string? adUnitId, string? customData)
    {
        var unit = adUnitId ?? rewardedVideoAdUnits![0];
        if (sdk is { } manager && manager.HasRewardedVideo(unit))
            manager.ShowRewardedVideo(unit, customData);
    }

    /// <summary>Shows the rewarded video of the first rewarded unit.</summary>
    public void ShowRewardedVideo() => ShowRewardedVideo(null, null);

    /// <summary>Whether the first rewarded unit has a video.</summary>
    public bool IsRewardedVideoReady()
    {
        var first = rewardedVideoAdUnits![0];
        return sdk is { } manager && manager.HasRewardedVideo(first);
    }

    /// <inheritdoc/>
    public void OnSdkConfiguration(AdSdkConfiguration configuration) => OnConfiguration.Raise(configuration);

    /// <summary>Starts the SDK with the first usable ad unit id, or logs why the game plays without ads.</summary>
    protected override void OnFirstFrame()
    {
        var manager = SceneObject.GetComponent<IAdMediationSdk>()
            ?? throw new InvalidOperationException("The ad SDK's manager is not set: add the ad SDK's manager object to the scene, on the ad adapter's scene object.");
        manager.InitializeOnStart = false;
        manager.Initialized += SetUp;
        try
        {
            adUnitIdToInitialize = FirstUsable(interstitialAdUnits!) ?? FirstUsable(rewardedVideoAdUnits!);
            manager.AdUnitId = adUnitIdToInitialize;
            manager.Initialize(manager.ReadConfiguration());
            sdk = manager;
        }
        catch (Exception e)
        {
            Scene.Log.Warning($"Without a non-empty ad unit id the ad SDK will not be initialised ({e.Message}); the game plays without ads.");
        }
    }

    private static string? FirstUsable(List<string> adUnits) => adUnits.FirstOrDefault(id => !string.IsNullOrEmpty(id));

    private void SetUp(string adUnitId)
    {
        SetupInterstitial();
        SetUpRewardedVideo();
    }

    private void SetupInterstitial()
    {
        var manager = Sdk;
        manager.InterstitialLoaded += OnInterstitialLoadedEvent;
        manager.InterstitialFailed += OnInterstitialFailedEvent;
        manager.InterstitialDismissed += OnInterstitialDismissedEvent;
        manager.InterstitialExpired += OnInterstitialExpiredEvent;
        manager.InterstitialShown += OnInterstitialShownEvent;
        manager.InterstitialClicked += OnInterstitialClickedEvent;
        var adUnits = interstitialAdUnits!;
        StartRoutine(AfterDelay(loadInterval, () => PrepareInterstitials(adUnits)));
        StartRoutine(AfterDelay(requestInterval, () => RequestInterstitials(adUnits)));
    }

    private void SetUpRewardedVideo()
    {
        // Set before the SDK is there (or without one), the customer id is kept for the set-up to come.
        if (sdk is not { } manager)
            return;
        if (!rewardedSubscribed)
        {
            rewardedSubscribed = true;
            manager.RewardedVideoLoaded += OnRewardedVideoLoadedEvent;
            manager.RewardedVideoFailed += OnRewardedVideoFailedEvent;
            manager.RewardedVideoExpired += OnRewardedVideoExpiredEvent;
            manager.RewardedVideoShown += OnRewardedVideoShownEvent;
            manager.RewardedVideoClicked += OnRewardedVideoClickedEvent;
            manager.RewardedVideoFailedToPlay += OnRewardedVideoFailedToPlayEvent;
            manager.RewardedVideoReceivedReward += OnRewardedVideoReceivedRewardEvent;
            manager.RewardedVideoClosed += OnRewardedVideoClosedEvent;
            manager.RewardedVideoLeavingApplication += OnRewardedVideoLeavingApplicationEvent;
        }
        var adUnits = rewardedVideoAdUnits!;
        StartRoutine(AfterDelay(loadInterval, () => PrepareRewardedVideos(adUnits)));
        StartRoutine(AfterDelay(requestInterval, () => RequestRewardedVideos(adUnits)));
    }

    private IAdMediationSdk Sdk => sdk ?? throw new InvalidOperationException("The ad SDK is not initialised.");

    // The SDK is looked up when the delay is over, not when the routine starts.
    private static IEnumerator<RoutineStep> AfterDelay(float seconds, Action action)
    {
        yield return RoutineStep.Seconds(seconds);
        action();
    }

    private void PrepareInterstitials(List<string> adUnits) => Sdk.PrepareInterstitials(adUnits);

    private void RequestInterstitials(List<string> adUnits)
    {
        foreach (var id in adUnits)
            Sdk.RequestInterstitial(id, "", "");
    }

    private void PrepareRewardedVideos(List<string> adUnits) => Sdk.PrepareRewardedVideos(adUnits);

    private void RequestRewardedVideos(List<string> adUnits)
    {
        foreach (var id in adUnits)
            Sdk.RequestRewardedVideo(id, null, null, null, 0, 0, customerId);
    }

    private void OnInterstitialLoadedEvent(string adUnitId) => InterstitialAdEvents.OnInterstitialLoaded.Raise();

    private void OnInterstitialFailedEvent(string adUnitId, string errorCode) => InterstitialAdEvents.OnInterstitialFailed.Raise();

    private void OnInterstitialDismissedEvent(string adUnitId) => InterstitialAdEvents.OnInterstitialDismissed.Raise();

    private void OnInterstitialExpiredEvent(string adUnitId) => InterstitialAdEvents.OnInterstitialExpired.Raise();

    private void OnInterstitialShownEvent(string adUnitId)
    {
        shownInterstitials.Enqueue(adUnitId);
        Scene.Tweens.Wait(this, requestInterval)
            .OnComplete(this, static a => a.Sdk.RequestInterstitial(a.shownInterstitials.Dequeue(), "", ""));
        InterstitialAdEvents.OnInterstitialShown.Raise();
    }

    private void OnInterstitialClickedEvent(string adUnitId) => InterstitialAdEvents.OnInterstitialClicked.Raise();

    private void OnRewardedVideoLoadedEvent(string adUnitId) => RewardedVideoAdEvents.OnRewardedVideoLoaded.Raise();

    private void OnRewardedVideoFailedEvent(string adUnitId, string errorMsg) => RewardedVideoAdEvents.OnRewardedVideoFailed.Raise();

    private void OnRewardedVideoExpiredEvent(string adUnitId) => RewardedVideoAdEvents.OnRewardedVideoExpired.Raise();

    private void OnRewardedVideoShownEvent(string adUnitId)
    {
        shownVideos.Enqueue(adUnitId);
        Scene.Tweens.Wait(this, requestInterval)
            .OnComplete(this, static a => a.Sdk.RequestRewardedVideo(a.shownVideos.Dequeue(), null, null, null, 0, 0, a.customerId));
        RewardedVideoAdEvents.OnRewardedVideoShown.Raise();
    }

    private void OnRewardedVideoClickedEvent(string adUnitId) => RewardedVideoAdEvents.OnRewardedVideoClicked.Raise();

    private void OnRewardedVideoFailedToPlayEvent(string adUnitId, string errorMsg) => RewardedVideoAdEvents.OnRewardedVideoFailedToPlay.Raise();

    private void OnRewardedVideoReceivedRewardEvent(string adUnitId, string label, float amount) =>
        RewardedVideoAdEvents.OnRewardedVideoReceivedReward.Raise();

    private void OnRewardedVideoClosedEvent(string adUnitId) => RewardedVideoAdEvents.OnRewardedVideoClosed.Raise();

    private void OnRewardedVideoLeavingApplicationEvent(string adUnitId) => RewardedVideoAdEvents.OnRewardedVideoLeavingApplication.Raise();
}
