/*
 * Drives the collection screen in a full SceneWorld whose analytics calls land in a recording
 * double, which can also be told to fail. The constructor brings the world to the point where a
 * rewarded video is ready; each test then opens the screen, clicks an offer, watches the video and
 * reads back either the recorded events or the player's money. The double is shared with the
 * world, so a change to it takes effect in the running game.
 */
using Deepcast.Engine.Logging;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Platform;
using Deepcast.Game.Scene;
using Deepcast.Game.Tests.Platform.Support;

namespace Deepcast.Game.Tests.Scene;

/// <summary>The collection screen's rewarded videos in the analytics, and a failing analytics service that stops nothing.</summary>
public sealed class CollectAnalyticsTests : IDisposable
{
    private readonly RecordingAnalytics analytics = new(AnalyticsStatus.Available);
    private readonly SceneWorld world;

    public CollectAnalyticsTests()
    {
        world = new SceneWorld(analytics: analytics);
        world.Frame();
        // Completed only after one frame has run; the wait for a video follows.
        analytics.Complete();
        world.RunUntil(() => AdMediationHandler.Instance.IsRewardedVideoReady(), 10f);
    }

    [Theory]
    [InlineData(true, "Complete_rewarded_ad Event=Collect_diamonds")]
    [InlineData(false, "Complete_rewarded_ad Event=Double_collected_money")]
    public void EachCompletedVideoOfTheScreenIsLogged(bool diamonds, string logged)
    {
        var screen = world.Game.Collect;
        Open(screen, diamonds);
        world.Click(diamonds ? screen.CollectDiamondsButton : screen.DoubleMoneyButton);
        CloseTheVideo();

        // Filtering by prefix lets other events pass, while comparing with a one-item list fails
        // on a missing or repeated completion.
        Assert.Equal([logged], analytics.Events.Where(e => e.StartsWith("Complete_rewarded_ad", StringComparison.Ordinal)));
    }

    [Fact]
    public void AFailingAnalyticsCallIsLoggedAndTheMoneyIsStillDoubled()
    {
        analytics.Failure = new IOException("the disk is full");
        var screen = world.Game.Collect;
        Open(screen, diamonds: false);
        world.Click(screen.DoubleMoneyButton);
        CloseTheVideo();

        Assert.True(world.Logs.Contains(LogLevel.Error, "the disk is full"));
        // 20 collected, doubled by the video to 40, although the analytics call threw.
        Assert.Equal(40.0, GameManager.Instance.Money.ToDouble());
        Assert.False(screen.Root.ActiveSelf);
    }

    /// <summary>Opens the screen for 20 money (and 3 diamonds when asked) and closes the interstitial over it.</summary>
    private void Open(CollectScreen screen, bool diamonds)
    {
        LureManager.Instance.CollectedMoney = 20;
        LureManager.Instance.CollectedDiamonds = diamonds ? 3 : 0;
        screen.Root.SetActive(true);
        world.Frame();
        world.RunUntil(() => !world.CloseTheAd(), 10f);
    }

    private void CloseTheVideo() => world.WatchTheVideo();

    public void Dispose() => world.Dispose();
}
