/*
 * Plays the ad SDK for the handler's tests: calls on it become text lines in Calls, readiness is
 * answered from two sets the test fills, and notifications go out only through the Report methods.
 * No call leads to a notification by itself, so after Initialize a test still has to call
 * ReportInitialized. Prepare and request lines start with the game time and a space, which tests
 * cut off or parse; initialize and show lines carry no time. Requests picks the timed lines out of
 * Calls.
 */
using Deepcast.Engine.Scenes;
using Deepcast.Game.Platform;

namespace Deepcast.Game.Tests.Ads;

/// <summary>
/// An ad SDK manager that writes down every call with the game time it was made at, says ads are ready as the
/// test tells it, and raises its notifications when the test does.
/// </summary>
internal sealed class RecordingAdSdk : Component, IAdMediationSdk
{
    /// <summary>
    /// Kept in call order. Tests clear it between phases to look only at what came later.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>Fails <see cref="Initialize"/> as a real SDK refuses a configuration.</summary>
    public bool RefuseToStart { get; set; }

    /// <summary>
    /// Showing an ad does not take its id out, so a unit stays ready until the test removes it.
    /// </summary>
    public HashSet<string> ReadyInterstitials { get; } = [];

    public HashSet<string> ReadyVideos { get; } = [];

    /// <summary>
    /// Not read in this class. It starts as true so that a test finding false knows another
    /// component switched it off.
    /// </summary>
    public bool InitializeOnStart { get; set; } = true;

    public string? AdUnitId { get; set; }

    public event Action<string>? Initialized;
    public event Action<string>? InterstitialLoaded;
    /// <summary>
    /// The second argument is the error text, for which ReportInterstitial sends "500".
    /// </summary>
    public event Action<string, string>? InterstitialFailed;
    public event Action<string>? InterstitialDismissed;
    public event Action<string>? InterstitialExpired;
    public event Action<string>? InterstitialShown;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? RewardedVideoLoaded;
    public event Action<string, string>? RewardedVideoFailed;
    public event Action<string>? RewardedVideoExpired;
    public event Action<string>? RewardedVideoShown;
    public event Action<string>? RewardedVideoClicked;
    public event Action<string, string>? RewardedVideoFailedToPlay;
    /// <summary>
    /// Carries the unit id, the reward's name and its amount; ReportVideo sends "coins" and 1.
    /// </summary>
    public event Action<string, string, float>? RewardedVideoReceivedReward;
    public event Action<string>? RewardedVideoClosed;
    public event Action<string>? RewardedVideoLeavingApplication;

    private float Now => Scene.Clock.Time;

    /// <summary>
    /// Takes the unit id as it stands now, null included, since only Initialize checks it.
    /// Listeners on the same scene object hear of the configuration before the caller gets it.
    /// </summary>
    public AdSdkConfiguration ReadConfiguration()
    {
        var configuration = new AdSdkConfiguration(AdUnitId);
        foreach (var listener in SceneObject.GetComponents<IAdSdkConfigurationListener>())
            listener.OnSdkConfiguration(configuration);
        return configuration;
    }

    public void Initialize(AdSdkConfiguration configuration)
    {
        // Written down before the check, so a refused start leaves a line too. A null or empty id
        // gives "initialize " with the space at its end, which the tests compare exactly.
        Calls.Add($"initialize {configuration.AdUnitId}");
        if (RefuseToStart || string.IsNullOrEmpty(configuration.AdUnitId))
            throw new ArgumentException("no ad unit id");
    }

    /// <summary>
    /// Keeps the units in the order given, as in "1.05 prepare interstitials I1,I2".
    /// </summary>
    public void PrepareInterstitials(IReadOnlyList<string> adUnitIds) =>
        Calls.Add($"{Now:0.00} prepare interstitials {string.Join(",", adUnitIds)}");

    /// <summary>
    /// The quotes keep empty keywords visible: a request without any ends in '' ''.
    /// </summary>
    public void RequestInterstitial(string adUnitId, string keywords, string userDataKeywords) =>
        Calls.Add($"{Now:0.00} request interstitial {adUnitId} '{keywords}' '{userDataKeywords}'");

    public bool IsInterstitialReady(string adUnitId) => ReadyInterstitials.Contains(adUnitId);

    /// <summary>
    /// Does not look at ReadyInterstitials, so a handler that shows a unit without asking first is
    /// caught by the extra line.
    /// </summary>
    public void ShowInterstitial(string adUnitId) => Calls.Add($"show interstitial {adUnitId}");

    public void PrepareRewardedVideos(IReadOnlyList<string> adUnitIds) =>
        Calls.Add($"{Now:0.00} prepare videos {string.Join(",", adUnitIds)}");

    /// <summary>
    /// Nulls are written as words, so a null differs from an empty string: null keywords give
    /// "keywords:none", empty ones "keywords:" with nothing after it. Of the settings only their
    /// presence is recorded.
    /// </summary>
    public void RequestRewardedVideo(string adUnitId, IReadOnlyDictionary<string, string>? mediationSettings, string? keywords,
        string? userDataKeywords, double latitude, double longitude, string? customerId) =>
        Calls.Add($"{Now:0.00} request video {adUnitId} settings:{mediationSettings is not null} keywords:{keywords ?? "none"} " +
            $"user:{userDataKeywords ?? "none"} at {latitude},{longitude} for {customerId ?? "nobody"}");

    public bool HasRewardedVideo(string adUnitId) => ReadyVideos.Contains(adUnitId);

    public void ShowRewardedVideo(string adUnitId, string? customData) =>
        Calls.Add($"show video {adUnitId} with {customData ?? "no data"}");

    public void ReportInitialized(string id) => Initialized?.Invoke(id);

    /// <summary>
    /// Raises one event by name and does nothing if nobody subscribed. An unknown name throws, so a
    /// misspelt test case fails instead of passing as a notification that had no effect.
    /// </summary>
    public void ReportInterstitial(string what, string id)
    {
        switch (what)
        {
            case "loaded": InterstitialLoaded?.Invoke(id); break;
            case "failed": InterstitialFailed?.Invoke(id, "500"); break;
            case "dismissed": InterstitialDismissed?.Invoke(id); break;
            case "expired": InterstitialExpired?.Invoke(id); break;
            case "shown": InterstitialShown?.Invoke(id); break;
            case "clicked": InterstitialClicked?.Invoke(id); break;
            default: throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    /// <summary>
    /// The names, such as "failed to play", must match those the tests list, and the extra
    /// arguments are fixed here. As with interstitials, an unknown name throws.
    /// </summary>
    public void ReportVideo(string what, string id)
    {
        switch (what)
        {
            case "loaded": RewardedVideoLoaded?.Invoke(id); break;
            case "failed": RewardedVideoFailed?.Invoke(id, "no fill"); break;
            case "expired": RewardedVideoExpired?.Invoke(id); break;
            case "shown": RewardedVideoShown?.Invoke(id); break;
            case "clicked": RewardedVideoClicked?.Invoke(id); break;
            case "failed to play": RewardedVideoFailedToPlay?.Invoke(id, "broken"); break;
            case "reward": RewardedVideoReceivedReward?.Invoke(id, "coins", 1f); break;
            case "closed": RewardedVideoClosed?.Invoke(id); break;
            case "leaving": RewardedVideoLeavingApplication?.Invoke(id); break;
            default: throw new ArgumentOutOfRangeException(nameof(what), what, null);
        }
    }

    /// <summary>The calls that asked for ads, without the time they were made at.</summary>
    public List<string> Requests() =>
        Calls.Where(c => c.Contains("request", StringComparison.Ordinal) || c.Contains("prepare", StringComparison.Ordinal)).ToList();
}
