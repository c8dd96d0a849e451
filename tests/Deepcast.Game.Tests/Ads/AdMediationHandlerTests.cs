/*
 * Drives an AdMediationHandler frame by frame against a RecordingAdSdk on the same scene object,
 * then compares the calls the SDK wrote down. A test begins with Build, which loads the scene
 * without running a frame, or with Started, which also runs one frame and reports the SDK as
 * initialised. The one-second delays are bracketed: a run to just before the second must show no
 * request, and a run to just past it must show the expected ones. The helpers and the test bodies
 * share core, sdk and handler, so sdk and handler can be used only after Build.
 */
using Deepcast.Engine.Events;
using Deepcast.Engine.Logging;
using Deepcast.Game.Ads;
using Deepcast.Game.Tests.Core.Support;

namespace Deepcast.Game.Tests.Ads;

/// <summary>The ad adapter over a recording SDK: how it starts the SDK, when it asks for ads, what it passes on.</summary>
public sealed class AdMediationHandlerTests : IDisposable
{
    /// <summary>
    /// Twenty frames make a second, so runs of 0.9 s and 1.1 s end two frames before and two frames
    /// after a one-second delay.
    /// </summary>
    private const float Frame = 0.05f;
    /// <summary>
    /// Looked for as an ordinal substring of the log, so a change to the handler's wording has to
    /// be made here too.
    /// </summary>
    private const string NoAdsWarning = "Without a non-empty ad unit id the ad SDK will not be initialised";

    private readonly CoreScene core = new();
    /// <summary>
    /// Stays null after Build with withSdk false; a test that builds that way must not touch it.
    /// </summary>
    private RecordingAdSdk sdk = null!;
    private AdMediationHandler handler = null!;

    /// <summary>
    /// Adds the SDK before the handler, both on one object, and hands the unit lists over
    /// unchanged, so a null list reaches the handler as null.
    /// </summary>
    private void Build(List<string>? interstitials, List<string>? videos, bool withSdk = true, bool refuse = false)
    {
        core.Scene.Load(() =>
        {
            var ads = core.Scene.CreateObject("Ads");
            if (withSdk)
                sdk = ads.AddComponent<RecordingAdSdk>(s => s.RefuseToStart = refuse);
            handler = ads.AddComponent<AdMediationHandler>(h =>
            {
                h.interstitialAdUnits = interstitials;
                h.rewardedVideoAdUnits = videos;
            });
        });
    }

    /// <summary>Starts the adapter with units "I1", "I2" and "V1" and has the SDK report it is initialised.</summary>
    private void Started()
    {
        Build(["I1", "I2"], ["V1"]);
        core.Frames(1, Frame);
        // "I1" is the id the handler picks from these lists, being the first non-empty
        // interstitial unit.
        sdk.ReportInitialized("I1");
    }

    /// <summary>
    /// Rounds to the nearest whole frame, since a float division that lands a hair under 18 would
    /// lose a frame if it were cut off: 0.9 s gives 18 frames, 1.1 s gives 22.
    /// </summary>
    private void Run(float seconds) => core.Frames((int)MathF.Round(seconds / Frame), Frame);

    /// <summary>
    /// The columns are the reason, the interstitial units, the video units and the id expected to
    /// start the SDK. A video unit is chosen only when no interstitial entry has text, and a null
    /// list means no start at all, even with "B" among the videos.
    /// </summary>
    public static TheoryData<string, List<string>?, List<string>?, string?> Choices => new()
    {
        { "an empty entry skipped", ["", "A"], ["B"], "A" },
        { "the first of several", ["A", "C"], ["B"], "A" },
        { "only an empty interstitial entry", [""], ["B"], "B" },
        { "no interstitial units", [], ["", "B"], "B" },
        { "both lists empty", [], [], null },
        { "every entry empty", [""], [""], null },
        { "a missing list", null, ["B"], null },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void TheSdkStartsWithTheFirstNonEmptyUnitOrNotAtAll(string why, List<string>? interstitials, List<string>? videos, string? chosen)
    {
        var configurations = new List<string?>();
        Build(interstitials, videos);
        // Added between Build and the first frame, because the configuration is passed on while
        // the frames run and a later listener would miss it.
        handler.OnConfiguration.Add(c => configurations.Add(c.AdUnitId));

        core.Frames(3, Frame);

        Assert.False(sdk.InitializeOnStart);
        var warnings = core.LogSink.Messages(LogLevel.Warning).Count(m => m.Contains(NoAdsWarning, StringComparison.Ordinal));
        if (chosen is null)
        {
            Assert.True(warnings == 1, why);
            // At most a start without any id, which the SDK refuses.
            Assert.All(sdk.Calls, c => Assert.Equal("initialize ", c));
        }
        else
        {
            Assert.True(warnings == 0, why);
            // Comparing the whole list also shows that three frames start the SDK only once and
            // that nothing is requested before it reports itself initialised.
            Assert.Equal([$"initialize {chosen}"], sdk.Calls);
            Assert.Equal([chosen], configurations);
            Assert.Equal(chosen, handler.adUnitIdToInitialize);
        }
    }

    [Fact]
    public void AnSdkThatRefusesToStartLeavesNoAdsAndNothingIsEverAsked()
    {
        Build(["I1"], ["V1"], refuse: true);
        core.Frames(1, Frame);
        // Both units are marked ready so that a false answer below must come from the handler and
        // not from an SDK without ads.
        sdk.ReadyVideos.Add("V1");
        sdk.ReadyInterstitials.Add("I1");
        handler.CustomerId = "player-7";
        // Three seconds is well past the one-second delay, so a request wrongly scheduled by the
        // new customer id would have been recorded by now.
        Run(3f);

        Assert.True(core.LogSink.Contains(LogLevel.Warning, NoAdsWarning));
        Assert.False(handler.IsRewardedVideoReady());
        Assert.False(handler.IsInterstitialReady());
        handler.ShowRewardedVideo();
        handler.ShowInterstitial();
        Assert.Equal(["initialize I1"], sdk.Calls);
    }

    [Fact]
    public void WithoutAnSdkManagerTheFirstFrameFailsSayingWhatIsMissing()
    {
        Build(["I1"], ["V1"], withSdk: false);
        core.Frames(2, Frame);

        Assert.True(core.LogSink.Contains(LogLevel.Error, "The ad SDK's manager is not set"));
        Assert.False(handler.IsRewardedVideoReady());
    }

    [Fact]
    public void OneSecondAfterTheSdkIsReadyEveryUnitIsPreparedAndRequestedWithTheCustomerId()
    {
        Build(["I1", "I2"], ["V1"]);
        core.Frames(1, Frame);
        handler.CustomerId = "player-7";
        // Taken in the same frame as the report, so the differences below measure the delay from
        // that report.
        var ready = core.Clock.Time;
        sdk.ReportInitialized("I1");

        Run(0.9f);
        Assert.Empty(sdk.Requests());
        Run(0.2f);

        var requests = sdk.Requests();
        Assert.Equal(
            [
                // The id set while the SDK was starting asked for the videos already; the set-up asks again.
                "prepare videos V1",
                "request video V1 settings:False keywords:none user:none at 0,0 for player-7",
                "prepare interstitials I1,I2",
                "request interstitial I1 '' ''",
                "request interstitial I2 '' ''",
                "prepare videos V1",
                "request video V1 settings:False keywords:none user:none at 0,0 for player-7",
            ],
            requests.Select(r => r[(r.IndexOf(' ') + 1)..]).ToList());
        // Cuts off the time in front of the first space and measures it from the report. The
        // bounds leave one frame below the second and reach up to the 1.1 s that were run, which
        // also absorbs the rounding to two decimals.
        Assert.All(requests, r => Assert.InRange(float.Parse(r[..r.IndexOf(' ')], System.Globalization.CultureInfo.InvariantCulture) - ready, 0.95f, 1.1f));
        Run(5f);
        // Still the seven calls listed above after five more seconds, so nothing is asked for
        // periodically.
        Assert.Equal(7, sdk.Requests().Count);
    }

    [Theory]
    [InlineData("shown", 1)]
    [InlineData("dismissed", 0)]
    [InlineData("failed", 0)]
    [InlineData("expired", 0)]
    [InlineData("clicked", 0)]
    [InlineData("loaded", 0)]
    public void OnlyAShownInterstitialAsksForTheNextOneOfItsUnitASecondLater(string notification, int newRequests)
    {
        Started();
        // Lets the first requests go out, so that after the clearing below only those caused by
        // the notification are left.
        Run(1.5f);
        var raised = 0;
        // The same counter hangs on all six lists, so a total of one means that the notification
        // reached a single list, once.
        var events = handler.InterstitialAdEvents;
        foreach (var list in new[] { events.OnInterstitialLoaded, events.OnInterstitialFailed, events.OnInterstitialDismissed,
                     events.OnInterstitialExpired, events.OnInterstitialShown, events.OnInterstitialClicked })
        {
            list.Add(() => raised++);
        }

        sdk.Calls.Clear();

        sdk.ReportInterstitial(notification, "I2");
        // Checked before another frame runs: the handler passes the notification on at once and
        // delays only the request.
        Assert.Equal(1, raised);
        Run(0.9f);
        Assert.Empty(sdk.Requests());
        Run(0.2f);

        // Repeating zero times gives an empty sequence, so one assertion covers both the unit
        // asked for again and the ones that are not.
        Assert.Equal(Enumerable.Repeat("request interstitial I2 '' ''", newRequests), sdk.Requests().Select(r => r[(r.IndexOf(' ') + 1)..]));
    }

    [Fact]
    public void EachNewCustomerIdRequestsTheVideosAgainAndEveryNotificationStillArrivesOnce()
    {
        Started();
        Run(1.5f);
        handler.CustomerId = "first";
        // The request follows an id by about a second, so each id gets 1.1 s before the next one
        // replaces it.
        Run(1.1f);
        handler.CustomerId = "second";
        Run(1.1f);

        var videoRequests = sdk.Requests().Where(r => r.Contains("video", StringComparison.Ordinal)).Select(r => r[(r.IndexOf(' ') + 1)..]).ToList();
        // The first pair comes from the set-up, before any id was set, hence "nobody"; each new id
        // then adds one pair.
        Assert.Equal(
            [
                "prepare videos V1", "request video V1 settings:False keywords:none user:none at 0,0 for nobody",
                "prepare videos V1", "request video V1 settings:False keywords:none user:none at 0,0 for first",
                "prepare videos V1", "request video V1 settings:False keywords:none user:none at 0,0 for second",
            ],
            videoRequests);

        var counts = new Dictionary<string, int>();
        var events = handler.RewardedVideoAdEvents;
        var lists = new (string Name, EventList List)[]
        {
            ("loaded", events.OnRewardedVideoLoaded), ("failed", events.OnRewardedVideoFailed), ("expired", events.OnRewardedVideoExpired),
            ("shown", events.OnRewardedVideoShown), ("clicked", events.OnRewardedVideoClicked), ("failed to play", events.OnRewardedVideoFailedToPlay),
            ("reward", events.OnRewardedVideoReceivedReward), ("closed", events.OnRewardedVideoClosed), ("leaving", events.OnRewardedVideoLeavingApplication),
        };
        foreach (var (name, list) in lists)
            list.Add(() => counts[name] = counts.GetValueOrDefault(name) + 1);
        foreach (var (name, _) in lists)
            sdk.ReportVideo(name, "V1");

        // The videos have been prepared three times by now, so a handler that subscribed again
        // each time would count more than one. A lost notification reads as 0 and fails as well.
        Assert.All(lists, l => Assert.Equal(1, counts.GetValueOrDefault(l.Name)));
    }

    [Fact]
    public void AShownVideoAsksForTheNextOneOfItsUnitWithTheCurrentCustomerId()
    {
        Started();
        Run(1.5f);
        handler.CustomerId = "player-7";
        // The new id causes a request of its own, which must be out of the way before the calls
        // are cleared. What remains is the one caused by the shown video, with no second prepare.
        Run(1.5f);
        sdk.Calls.Clear();

        sdk.ReportVideo("shown", "V1");
        Run(1.1f);

        Assert.Equal(["request video V1 settings:False keywords:none user:none at 0,0 for player-7"],
            sdk.Requests().Select(r => r[(r.IndexOf(' ') + 1)..]));
    }

    [Theory]
    [InlineData(true, "show video V1 with 12")]
    [InlineData(false, null)]
    public void AVideoIsShownWithItsCustomDataOnlyWhenTheSdkHasOne(bool available, string? shown)
    {
        Started();
        if (available)
            sdk.ReadyVideos.Add("V1");

        Assert.Equal(available, handler.IsRewardedVideoReady());
        handler.ShowRewardedVideo(null, "12");

        // The calls were not cleared, so the start is still among them; only lines beginning with
        // "show" are compared.
        Assert.Equal(shown is null ? [] : [shown], sdk.Calls.Where(c => c.StartsWith("show", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, "show interstitial I1")]
    [InlineData(false, null)]
    public void TheFirstInterstitialUnitIsShownOnlyWhenReady(bool ready, string? shown)
    {
        Started();
        if (ready)
            sdk.ReadyInterstitials.Add("I1");
        // "I2" is ready in both cases, so the false case shows that the handler looks at the first
        // unit and does not fall back to another.
        sdk.ReadyInterstitials.Add("I2");

        Assert.Equal(ready, handler.IsInterstitialReady());
        handler.ShowInterstitial();

        Assert.Equal(shown is null ? [] : [shown], sdk.Calls.Where(c => c.StartsWith("show", StringComparison.Ordinal)));
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so each has its own scene, which ends here.
    /// </summary>
    public void Dispose() => core.Dispose();
}
