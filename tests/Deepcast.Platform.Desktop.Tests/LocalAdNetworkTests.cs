/*
 * Drives LocalAdNetwork inside a scene whose time moves only when a test runs frames. The
 * constructor builds the scene, the ad page and the network, and turns network events into lines
 * in one list, so a test can compare what was reported and in what order. Tests call Start or
 * Loaded to reach a known state with that list emptied, make a request or show an ad, then run
 * frames up to just before and just after a time limit. Ads are clicked and closed through the
 * page's own buttons.
 */
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Engine.Ui;
using Deepcast.Game.Platform;
using Deepcast.Game.Scene;

namespace Deepcast.Platform.Desktop.Tests;

/// <summary>The local ad network: starting, answering requests after its delay with its fill rate, and playing ads on its overlay.</summary>
public sealed class LocalAdNetworkTests : IDisposable
{
    /// <summary>
    /// Seconds per frame. The waits in the tests are multiples of it, so 2.1 s is 42 frames.
    /// </summary>
    private const float Frame = 0.05f;

    private readonly MemoryLogSink logs = new();
    private readonly Engine.Scenes.Scene scene;
    private readonly CurrentScene current;
    private readonly List<string> heard = [];
    private readonly LocalAdNetwork network;

    public LocalAdNetworkTests()
    {
        // The fixed seed makes the fill rate draws the same on each run.
        scene = new Engine.Scenes.Scene(new ManualClock(), new RandomSource(7), new Log(logs), new MemoryKeyValueStore());
        current = scene.EnterAcrossAwaits();
        scene.Display.ScreenWidth = 540;
        scene.Display.ScreenHeight = 960;
        // Filled inside the Load callback, which has to run before Load returns because the event
        // handlers are attached right after it.
        LocalAdNetwork built = null!;
        scene.Load(() =>
        {
            // The game's own page: the network plays on it as it does in the game.
            var overlay = AdPage.Create(scene, 1000);
            built = scene.CreateObject("Ads").AddComponent<LocalAdNetwork>(n =>
            {
                // Off by default here, so that a test decides when the network starts. The
                // durations below are the ones the tests count frames against.
                n.InitializeOnStart = false;
                n.LoadDelay = 2f;
                n.InterstitialCapSeconds = 60f;
                n.InterstitialSeconds = 5f;
                n.RewardedVideoSeconds = 10f;
                n.Overlay = overlay;
            });
        });
        network = built;
        network.Initialized += id => heard.Add($"initialized {id}");
        network.InterstitialLoaded += id => heard.Add($"interstitial loaded {id}");
        network.InterstitialFailed += (id, error) => heard.Add($"interstitial failed {id}: {error}");
        network.InterstitialDismissed += id => heard.Add($"interstitial dismissed {id}");
        network.InterstitialExpired += id => heard.Add($"interstitial expired {id}");
        network.InterstitialShown += id => heard.Add($"interstitial shown {id}");
        network.InterstitialClicked += id => heard.Add($"interstitial clicked {id}");
        network.RewardedVideoLoaded += id => heard.Add($"video loaded {id}");
        network.RewardedVideoFailed += (id, error) => heard.Add($"video failed {id}: {error}");
        network.RewardedVideoExpired += id => heard.Add($"video expired {id}");
        network.RewardedVideoShown += id => heard.Add($"video shown {id}");
        network.RewardedVideoClicked += id => heard.Add($"video clicked {id}");
        network.RewardedVideoFailedToPlay += (id, error) => heard.Add($"video failed to play {id}: {error}");
        network.RewardedVideoReceivedReward += (id, label, amount) => heard.Add($"video reward {id}: {amount} {label}");
        network.RewardedVideoClosed += id => heard.Add($"video closed {id}");
    }

    /// <summary>
    /// The cast holds because the constructor gives the network an AdPage.
    /// </summary>
    private AdPage Overlay => (AdPage)network.Overlay!;

    /// <summary>
    /// Rounds because a float division such as 2.1 / 0.05 can land just under the whole number, and
    /// cutting it off would lose a frame.
    /// </summary>
    private void Run(float seconds) => Frames((int)MathF.Round(seconds / Frame), Frame);

    private void Start()
    {
        // The start is reported on the next frame, so one frame runs before the list is cleared
        // and the report does not leak into a test's expectations.
        network.Initialize(new AdSdkConfiguration("game"));
        Frames(1, Frame);
        heard.Clear();
    }

    /// <summary>Starts the network and loads one interstitial "I" and one video "V".</summary>
    private void Loaded()
    {
        Start();
        network.PrepareInterstitials(["I"]);
        network.PrepareRewardedVideos(["V"]);
        network.RequestInterstitial("I", "", "");
        network.RequestRewardedVideo("V", null, null, null, 0, 0, "player");
        // Runs 2.1 s, just past the load delay of 2 s, so both ads are loaded when the list is
        // cleared.
        Run(2.1f);
        heard.Clear();
    }

    /// <summary>
    /// Fails the test when the button does not accept the click, so a press cannot be silently
    /// lost.
    /// </summary>
    private static void Press(SceneObject button) => Assert.True(button.GetComponent<Button>()!.Click());

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void AStartWithoutAnAdUnitIdIsRefused(string? id)
    {
        var refusal = Assert.Throws<ArgumentException>(() => network.Initialize(new AdSdkConfiguration(id)));
        Assert.Contains("ad unit id", refusal.Message, StringComparison.Ordinal);
        // Running frames after the refusal shows that no start was left pending.
        Frames(3, Frame);
        Assert.Empty(heard);
    }

    [Fact]
    public void TheStartIsReportedOnTheNextFrameNotInsideTheCall()
    {
        network.Initialize(new AdSdkConfiguration("game"));
        Assert.Empty(heard);
        Frames(1, Frame);
        Assert.Equal(["initialized game"], heard);
        Assert.Equal("game", network.InitializedWith);
    }

    [Fact]
    public void LeftToStartItselfItStartsWithItsOwnAdUnitOnItsFirstFrame()
    {
        // Still in time after the constructor turned it off, because no frame has run and the
        // component has not started.
        network.InitializeOnStart = true;
        network.AdUnitId = "own";
        Frames(2, Frame);
        Assert.Equal(["initialized own"], heard);
    }

    [Theory]
    [InlineData(1f, "video loaded V")]
    [InlineData(0f, "video failed V: No fill")]
    public void ARequestIsAnsweredAfterTheLoadDelayAsTheFillRateDraws(float fillRate, string answer)
    {
        Start();
        network.FillRate = fillRate;
        network.PrepareRewardedVideos(["V"]);
        network.RequestRewardedVideo("V", null, null, null, 0, 0, "player");

        // 1.9 s is inside the 2 s delay and must be silent; the further 0.2 s brings it to 2.1 s,
        // when one answer is due.
        Run(1.9f);
        Assert.Empty(heard);
        Assert.False(network.HasRewardedVideo("V"));
        Run(0.2f);

        Assert.Equal([answer], heard);
        Assert.Equal(fillRate > 0, network.HasRewardedVideo("V"));
    }

    [Fact]
    public void AboutTheFillRateOfRequestsAreFilled()
    {
        Start();
        network.FillRate = 0.5f;
        network.LoadDelay = 0f;
        var units = Enumerable.Range(0, 200).Select(i => $"V{i}").ToList();
        network.PrepareRewardedVideos(units);
        foreach (var unit in units)
            network.RequestRewardedVideo(unit, null, null, null, 0, 0, null);
        Frames(2, Frame);

        // With 200 draws at one half, about 100 fills are expected with a standard deviation near
        // 7, so the range allows about four deviations each way. The total below shows one answer
        // for each request.
        Assert.InRange(heard.Count(h => h.StartsWith("video loaded", StringComparison.Ordinal)), 70, 130);
        Assert.Equal(200, heard.Count);
    }

    [Fact]
    public void RequestsBeforeTheStartAreIgnoredAndUnpreparedUnitsFail()
    {
        network.PrepareRewardedVideos(["V"]);
        network.RequestRewardedVideo("V", null, null, null, 0, 0, null);
        Assert.True(logs.Contains(LogLevel.Warning, "The ad network is not started"));
        Start();
        // 3 s is longer than the load delay, so silence shows that the early request was dropped
        // and not queued for the start.
        Run(3f);
        Assert.Empty(heard);

        network.RequestInterstitial("unknown", "", "");
        // One frame is enough: an unprepared unit fails without waiting for the load delay.
        Frames(1, Frame);
        Assert.Equal(["interstitial failed unknown: Ad unit not prepared"], heard);
    }

    [Fact]
    public void AnInterstitialClosesOnlyAfterItsCountdownAndTheNextWaitsForTheCap()
    {
        Loaded();
        Assert.True(network.IsInterstitialReady("I"));

        network.ShowInterstitial("I");
        Frames(1, Frame);
        Assert.Equal(["interstitial shown I"], heard);
        Assert.True(Overlay.IsShowing);
        Assert.False(Overlay.CloseButton.ActiveInHierarchy);
        Assert.Equal("You can close this ad in 5", Overlay.Countdown.Text);
        Press(Overlay.Picture);
        Frames(1, Frame);
        Assert.Contains("interstitial clicked I", heard);
        // With the two single frames before it this makes 4.9 s of the 5 s countdown, so the
        // button is still hidden. The next 0.2 s passes the end.
        Run(4.8f);
        Assert.False(Overlay.CloseButton.ActiveInHierarchy);
        Run(0.2f);
        Assert.True(Overlay.CloseButton.ActiveInHierarchy);
        Press(Overlay.CloseButton);
        Frames(1, Frame);
        Assert.False(Overlay.IsShowing);
        Assert.Equal("interstitial dismissed I", heard[^1]);

        // The shown ad is used up; a new one loads but is held back until a minute has passed since the last.
        network.RequestInterstitial("I", "", "");
        Run(2.1f);
        Assert.Equal("interstitial loaded I", heard[^1]);
        Assert.False(network.IsInterstitialReady("I"));
        // Showing an ad that is held back does nothing, and the loaded ad is kept for later.
        network.ShowInterstitial("I");
        Assert.False(Overlay.IsShowing);
        // 7.2 s have passed since it was shown.
        Run(52.6f);
        // About 59.8 s since the ad was shown, just short of the 60 s cap; the next 0.3 s crosses
        // it.
        Assert.False(network.IsInterstitialReady("I"));
        Run(0.3f);
        Assert.True(network.IsInterstitialReady("I"));
    }

    [Fact]
    public void ARewardedVideoShowsItsCloseButtonOnlyAtItsEndWithItsRewardEarned()
    {
        Loaded();
        network.ShowRewardedVideo("V", "12");
        Frames(1, Frame);
        Assert.Equal(["video shown V"], heard);
        Assert.False(network.HasRewardedVideo("V"));
        heard.Clear();

        // While it plays there is no way out, as with any rewarded video.
        Run(3f);
        Assert.False(Overlay.CloseButton.ActiveInHierarchy);
        // The hidden button must also refuse a click, not merely be out of sight.
        Assert.False(Overlay.CloseButton.GetComponent<Button>()!.Click());
        Frames(1, Frame);
        Assert.Empty(heard);
        Assert.True(Overlay.IsShowing);

        // Brings the play time to about 10.2 s, past the 10 s video. The reward arrives at the end
        // of the video, before the player closes the page.
        Run(7.1f);
        Assert.Equal(["video reward V: 1 Reward"], heard);
        Assert.True(Overlay.CloseButton.ActiveInHierarchy);
        Assert.StartsWith("Reward earned", Overlay.Countdown.Text);
        Press(Overlay.CloseButton);
        Frames(1, Frame);

        Assert.Equal(["video reward V: 1 Reward", "video closed V"], heard);
        Assert.False(Overlay.IsShowing);
        Assert.False(network.IsPlaying);
    }

    [Fact]
    public void AVideoAskedForWhileAnotherAdPlaysFailsToPlay()
    {
        Loaded();
        network.ShowInterstitial("I");
        network.ShowRewardedVideo("V", null);
        Frames(1, Frame);
        Assert.Equal(["interstitial shown I", "video failed to play V: Another ad is on screen"], heard);
        // The refused video is not used up and can be shown later.
        Assert.True(network.HasRewardedVideo("V"));
    }

    [Fact]
    public void ALoadedAdThatIsNotShownExpires()
    {
        // Set before loading, so that it already applies when the ads arrive.
        network.ExpirySeconds = 5f;
        Loaded();
        // The ads loaded shortly before this wait began, so 4.8 s stays under the 5 s expiry and
        // 0.3 s more passes it.
        Run(4.8f);
        Assert.Empty(heard);
        Run(0.3f);
        // Sorted because both ads expire at about the same time and their order is not part of the
        // check.
        Assert.Equal(["interstitial expired I", "video expired V"], heard.Order(StringComparer.Ordinal));
        Assert.False(network.HasRewardedVideo("V"));
    }

    private void Frames(int count, float seconds) => scene.RunFrames(count, seconds);

    public void Dispose()
    {
        // The scene quits while it is still the current one; only then is it given up.
        scene.Quit();
        current.Dispose();
    }
}
