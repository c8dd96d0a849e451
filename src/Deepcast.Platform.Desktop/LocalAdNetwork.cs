using System.Globalization;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Platform;

namespace Deepcast.Platform.Desktop;

/// <summary>
/// The game's own ad network on the desktop, standing in for a mediation SDK: ad units prepared and
/// requested by id, each request filled after <see cref="LoadDelay"/> seconds with the chance
/// <see cref="FillRate"/>, loaded ads expiring after <see cref="ExpirySeconds"/>, at most one interstitial
/// every <see cref="InterstitialCapSeconds"/>, and the ads played full-screen on the page the game gives it
/// (<see cref="IAdPage"/>). It is a component and raises every notification from its own frame
/// call, on the main thread and never inside the game's call that caused it, as a network's answers come
/// later.
/// </summary>
public sealed class LocalAdNetwork : Component, IAdMediationSdk, IAdPageListener
{
    private readonly Dictionary<string, AdSlot> interstitials = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AdSlot> rewardedVideos = new(StringComparer.Ordinal);
    // Notifications wait here for the next frame, as a network's answers come back later.
    private readonly Queue<Action> notifications = new();
    // The notices of each ad unit and the answers to unprepared units, made once: a throw shows an ad.
    private readonly Dictionary<(Notice, string), Action> notices = [];
    // What the page shows of each unit and length, made once as well.
    private readonly Dictionary<(AdPageFormat, string, float), AdShowing> showings = [];
    private Action<string>? interstitialNotPrepared;
    private Action<string>? rewardedVideoNotPrepared;
    // A listener may prepare more units while the slots are walked.
    private readonly List<KeyValuePair<string, AdSlot>> walk = [];
    private float now;
    private float? lastInterstitialAt;
    private string? initializedWith;
    private bool initialized;
    private string? playingUnit;
    private Action<string>? interstitialLoaded;
    private Action<string>? interstitialFailed;
    private Action<string>? interstitialExpired;
    private Action<string>? rewardedVideoLoaded;
    private Action<string>? rewardedVideoFailed;
    private Action<string>? rewardedVideoExpired;

    /// <summary>Seconds from a request to its answer.</summary>
    public float LoadDelay { get; set; } = 2f;

    /// <summary>Chance, 0 to 1, that a request is filled; the others fail with "No fill".</summary>
    public float FillRate { get; set; } = 1f;

    /// <summary>Seconds after which a loaded ad that was not shown expires.</summary>
    public float ExpirySeconds { get; set; } = 3600f;

    /// <summary>Seconds that must pass between two interstitials; until then none is ready.</summary>
    public float InterstitialCapSeconds { get; set; } = 60f;

    /// <summary>Seconds an interstitial counts down before it can be closed.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>Length of a rewarded video in seconds; the reward is earned at its end.</summary>
    public float RewardedVideoSeconds { get; set; } = 15f;

    /// <summary>The page the ads are played on; without one no ad can be shown.</summary>
    public IAdPage? Overlay { get; set; }

    /// <inheritdoc/>
    public bool InitializeOnStart { get; set; } = true;

    /// <inheritdoc/>
    public string? AdUnitId { get; set; }

    /// <summary>
    /// The game's ad SDK as this build makes it: a network behaving as <paramref name="settings"/> say, put on the
    /// object the game's ad adapter sits on and playing its ads on the game's page. Settings no network could
    /// have are refused when the scene makes it.
    /// </summary>
    public static Func<SceneObject, IAdPage, IAdMediationSdk> For(LocalAdSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return (site, page) => AddTo(site, page, settings);
    }

    private static LocalAdNetwork AddTo(SceneObject site, IAdPage page, LocalAdSettings settings)
    {
        settings.Validate();
        return site.AddComponent<LocalAdNetwork>(n =>
        {
            n.LoadDelay = settings.LoadDelay;
            n.FillRate = settings.FillRate;
            n.InterstitialCapSeconds = settings.InterstitialCapSeconds;
            n.InterstitialSeconds = settings.InterstitialSeconds;
            n.RewardedVideoSeconds = settings.RewardedVideoSeconds;
            n.Overlay = page;
        });
    }

    /// <summary>The ad unit the network was started with, once it has reported so.</summary>
    public string? InitializedWith => initializedWith;

    /// <inheritdoc/>
    public event Action<string>? Initialized;

    /// <inheritdoc/>
    public event Action<string>? InterstitialLoaded;

    /// <inheritdoc/>
    public event Action<string, string>? InterstitialFailed;

    /// <inheritdoc/>
    public event Action<string>? InterstitialDismissed;

    /// <inheritdoc/>
    public event Action<string>? InterstitialExpired;

    /// <inheritdoc/>
    public event Action<string>? InterstitialShown;

    /// <inheritdoc/>
    public event Action<string>? InterstitialClicked;

    /// <inheritdoc/>
    public event Action<string>? RewardedVideoLoaded;

    /// <inheritdoc/>
    public event Action<string, string>? RewardedVideoFailed;

    /// <inheritdoc/>
    public event Action<string>? RewardedVideoExpired;

    /// <inheritdoc/>
    public event Action<string>? RewardedVideoShown;

    /// <inheritdoc/>
    public event Action<string>? RewardedVideoClicked;

    /// <inheritdoc/>
    public event Action<string, string>? RewardedVideoFailedToPlay;

    /// <inheritdoc/>
    public event Action<string, string, float>? RewardedVideoReceivedReward;

    /// <inheritdoc/>
    public event Action<string>? RewardedVideoClosed;

    /// <summary>Never raised: the local ads open nothing outside the game.</summary>
    public event Action<string>? RewardedVideoLeavingApplication
    {
        add { }
        remove { }
    }

    /// <summary>Whether an ad is on screen.</summary>
    public bool IsPlaying => playingUnit is not null;

    /// <inheritdoc/>
    public AdSdkConfiguration ReadConfiguration()
    {
        var configuration = new AdSdkConfiguration(AdUnitId);
        foreach (var listener in SceneObject.GetComponents<IAdSdkConfigurationListener>())
            listener.OnSdkConfiguration(configuration);
        return configuration;
    }

    /// <inheritdoc/>
    public void Initialize(AdSdkConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        if (string.IsNullOrWhiteSpace(configuration.AdUnitId))
            throw new ArgumentException("The ad network needs a non-empty ad unit id to start.", nameof(configuration));
        if (initialized)
            return;
        initialized = true;
        var id = configuration.AdUnitId;
        Scene.Log.Info($"Local ad network starting with ad unit {id}");
        Notify(() =>
        {
            initializedWith = id;
            Initialized?.Invoke(id);
        });
    }

    /// <inheritdoc/>
    public void PrepareInterstitials(IReadOnlyList<string> adUnitIds) => Prepare(interstitials, adUnitIds);

    /// <inheritdoc/>
    public void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords) =>
        Request(interstitials, adUnitId, interstitialNotPrepared ??= id => InterstitialFailed?.Invoke(id, "Ad unit not prepared"));

    /// <inheritdoc/>
    public bool IsInterstitialReady(string adUnitId) => IsLoaded(interstitials, adUnitId) && !IsCapped;

    /// <inheritdoc/>
    public void ShowInterstitial(string adUnitId)
    {
        if (!IsInterstitialReady(adUnitId) || !CanPlay(adUnitId))
            return;
        lastInterstitialAt = now;
        Play(interstitials, AdPageFormat.Interstitial, adUnitId, InterstitialSeconds, null);
        Notify(Notice.InterstitialShown, adUnitId);
    }

    /// <inheritdoc/>
    public void PrepareRewardedVideos(IReadOnlyList<string> adUnitIds) => Prepare(rewardedVideos, adUnitIds);

    /// <inheritdoc/>
    public void RequestRewardedVideo(string adUnitId, IReadOnlyDictionary<string, string>? mediationSettings, string? keywords,
        string? userDataKeywords, double latitude, double longitude, string? customerId) =>
        Request(rewardedVideos, adUnitId, rewardedVideoNotPrepared ??= id => RewardedVideoFailed?.Invoke(id, "Ad unit not prepared"));

    /// <inheritdoc/>
    public bool HasRewardedVideo(string adUnitId) => IsLoaded(rewardedVideos, adUnitId);

    /// <inheritdoc/>
    public void ShowRewardedVideo(string adUnitId, string? customData)
    {
        if (!HasRewardedVideo(adUnitId))
            return;
        if (!CanPlay(adUnitId))
        {
            Notify(Notice.RewardedVideoFailedToPlay, adUnitId);
            return;
        }
        Play(rewardedVideos, AdPageFormat.RewardedVideo, adUnitId, RewardedVideoSeconds, customData);
        Notify(Notice.RewardedVideoShown, adUnitId);
    }

    void IAdPageListener.OnAdClicked(AdShowing ad) =>
        Notify(ad.Format == AdPageFormat.Interstitial ? Notice.InterstitialClicked : Notice.RewardedVideoClicked, ad.AdUnitId);

    void IAdPageListener.OnVideoFinished(AdShowing ad) => Notify(Notice.RewardedVideoReceivedReward, ad.AdUnitId);

    void IAdPageListener.OnAdClosed(AdShowing ad)
    {
        playingUnit = null;
        Notify(ad.Format == AdPageFormat.Interstitial ? Notice.InterstitialDismissed : Notice.RewardedVideoClosed, ad.AdUnitId);
    }

    /// <summary>
    /// Counts the network's time, starts the network when it is left to start itself, delivers the waiting
    /// notifications, answers the requests whose delay is over and expires old ads. Starting itself waits
    /// for the frame calls, after every first-frame call, so an adapter can switch it off first.
    /// </summary>
    protected override void OnFrame()
    {
        now += Scene.Clock.DeltaTime;
        if (InitializeOnStart && !initialized)
        {
            InitializeOnStart = false;
            try
            {
                Initialize(ReadConfiguration());
            }
            catch (ArgumentException e)
            {
                Scene.Log.Warning($"The ad network did not start itself: {e.Message}");
            }
        }
        while (notifications.TryDequeue(out var notify))
            notify();
        // The reports are made once: new ones every frame would cost the frame its allocations.
        Advance(interstitials, interstitialLoaded ??= id => InterstitialLoaded?.Invoke(id),
            interstitialFailed ??= id => InterstitialFailed?.Invoke(id, "No fill"),
            interstitialExpired ??= id => InterstitialExpired?.Invoke(id));
        Advance(rewardedVideos, rewardedVideoLoaded ??= id => RewardedVideoLoaded?.Invoke(id),
            rewardedVideoFailed ??= id => RewardedVideoFailed?.Invoke(id, "No fill"),
            rewardedVideoExpired ??= id => RewardedVideoExpired?.Invoke(id));
    }

    private bool IsCapped => lastInterstitialAt is { } shown && now - shown < InterstitialCapSeconds;

    private void Prepare(Dictionary<string, AdSlot> slots, IReadOnlyList<string> adUnitIds)
    {
        ArgumentNullException.ThrowIfNull(adUnitIds);
        if (!IsStarted("prepare ad units"))
            return;
        foreach (var id in adUnitIds)
        {
            if (!string.IsNullOrEmpty(id) && !slots.ContainsKey(id))
                slots.Add(id, new AdSlot());
        }
    }

    private void Request(Dictionary<string, AdSlot> slots, string adUnitId, Action<string> notPrepared)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        if (!IsStarted("request an ad of unit", adUnitId))
            return;
        if (!slots.TryGetValue(adUnitId, out var slot))
        {
            NotifyNotPrepared(notPrepared, adUnitId);
            return;
        }
        // A unit that is loading or holds an ad keeps it, as networks answer one request per unit at a time.
        if (slot.State != SlotState.Empty)
            return;
        slot.State = SlotState.Loading;
        slot.Until = now + LoadDelay;
    }

    private void Advance(Dictionary<string, AdSlot> slots, Action<string> loaded, Action<string> failed, Action<string> expired)
    {
        walk.Clear();
        walk.AddRange(slots);
        foreach (var (id, slot) in walk)
        {
            if (slot.State == SlotState.Loading && now >= slot.Until)
            {
                if (Scene.Random.Value < FillRate || FillRate >= 1f)
                {
                    slot.State = SlotState.Loaded;
                    slot.Until = now + ExpirySeconds;
                    loaded(id);
                }
                else
                {
                    slot.State = SlotState.Empty;
                    failed(id);
                }
            }
            else if (slot.State == SlotState.Loaded && now >= slot.Until && playingUnit != id)
            {
                slot.State = SlotState.Empty;
                expired(id);
            }
        }
    }

    private static bool IsLoaded(Dictionary<string, AdSlot> slots, string adUnitId) =>
        adUnitId is not null && slots.TryGetValue(adUnitId, out var slot) && slot.State == SlotState.Loaded;

    private bool CanPlay(string adUnitId)
    {
        if (playingUnit is not null)
            return false;
        if (Overlay is null)
        {
            Scene.Log.Warning($"The ad of unit {adUnitId} cannot be shown: the ad network has no page to play it on");
            return false;
        }
        return true;
    }

    private void Play(Dictionary<string, AdSlot> slots, AdPageFormat format, string adUnitId, float seconds, string? customData)
    {
        // A shown ad is used up; the unit needs a new request for the next one.
        slots[adUnitId].State = SlotState.Empty;
        playingUnit = adUnitId;
        if (customData is null)
            Scene.Log.Info($"Local ad network shows {Describe(format)} of unit {adUnitId}");
        else
            Scene.Log.Info($"Local ad network shows {Describe(format)} of unit {adUnitId} with custom data {customData}");
        if (!showings.TryGetValue((format, adUnitId, seconds), out var showing))
            showings[(format, adUnitId, seconds)] = showing = Showing(format, adUnitId, seconds);
        Overlay!.Play(showing, this);
    }

    private static AdShowing Showing(AdPageFormat format, string adUnitId, float seconds)
    {
        var rewarded = format == AdPageFormat.RewardedVideo;
        return new AdShowing(format, adUnitId, seconds,
            rewarded ? "REWARDED VIDEO" : "DEEPCAST DELUXE",
            rewarded ? "A short video from our sponsor: the reward comes at its end" : "The deep sea is calling. Tap to learn more!",
            $"Local ad network - ad unit {adUnitId}");
    }

    private static string Describe(AdPageFormat format) => format == AdPageFormat.Interstitial ? "an interstitial" : "a rewarded video";

    /// <param name="what">What could not be done.</param>
    /// <param name="adUnitId">The unit it was for, if any, told after <paramref name="what"/>.</param>
    private bool IsStarted(string what, string? adUnitId = null)
    {
        if (initialized)
            return true;
        Scene.Log.Warning(string.Format(CultureInfo.InvariantCulture, "The ad network is not started: cannot {0}{1}", what,
            adUnitId is null ? "" : " " + adUnitId));
        return false;
    }

    private void Notify(Action notification) => notifications.Enqueue(notification);

    private void NotifyNotPrepared(Action<string> notPrepared, string adUnitId) => Notify(() => notPrepared(adUnitId));

    /// <summary>Queues the notice of an ad unit, made the first time it is needed.</summary>
    private void Notify(Notice notice, string adUnitId)
    {
        if (!notices.TryGetValue((notice, adUnitId), out var notify))
            notices[(notice, adUnitId)] = notify = MakeNotice(notice, adUnitId);
        Notify(notify);
    }

    private Action MakeNotice(Notice notice, string adUnitId) => notice switch
    {
        Notice.InterstitialShown => () => InterstitialShown?.Invoke(adUnitId),
        Notice.InterstitialClicked => () => InterstitialClicked?.Invoke(adUnitId),
        Notice.InterstitialDismissed => () => InterstitialDismissed?.Invoke(adUnitId),
        Notice.RewardedVideoShown => () => RewardedVideoShown?.Invoke(adUnitId),
        Notice.RewardedVideoFailedToPlay => () => RewardedVideoFailedToPlay?.Invoke(adUnitId, "Another ad is on screen"),
        Notice.RewardedVideoClicked => () => RewardedVideoClicked?.Invoke(adUnitId),
        Notice.RewardedVideoReceivedReward => () => RewardedVideoReceivedReward?.Invoke(adUnitId, "Reward", 1f),
        Notice.RewardedVideoClosed => () => RewardedVideoClosed?.Invoke(adUnitId),
        _ => throw new ArgumentOutOfRangeException(nameof(notice), notice, null),
    };

    private enum Notice
    {
        InterstitialShown,
        InterstitialClicked,
        InterstitialDismissed,
        RewardedVideoShown,
        RewardedVideoFailedToPlay,
        RewardedVideoClicked,
        RewardedVideoReceivedReward,
        RewardedVideoClosed,
    }

    private enum SlotState
    {
        Empty,
        Loading,
        Loaded,
    }

    /// <summary>One prepared ad unit: empty, loading until a time, or holding an ad until it expires.</summary>
    private sealed class AdSlot
    {
        public SlotState State { get; set; }

        public float Until { get; set; }
    }
}
