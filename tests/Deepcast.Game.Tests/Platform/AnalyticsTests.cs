/*
 * Checks how a GameManager works with its analytics service: the readiness check, the events it
 * passes on, and what happens when either fails. The tests build the game in a CoreScene with a
 * RecordingAnalytics, which holds the check's completion until Complete runs it on a new thread
 * and joins that thread. An event logged before then is dropped, so a test that expects events has
 * to complete the check first. Results are read from the recorded events and from the scene's log.
 */
using Deepcast.Engine.Logging;
using Deepcast.Game.Core;
using Deepcast.Game.Platform;
using Deepcast.Game.Tests.Core.Support;
using Deepcast.Game.Tests.Platform.Support;
using static Deepcast.Game.Tests.Core.Support.Tables;

namespace Deepcast.Game.Tests.Platform;

public sealed class AnalyticsTests : IDisposable
{
    private readonly CoreScene world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// RecordingAnalytics.Complete throws when no check was started, and tests call it right after
    /// this with no frame run in between, so the game must have started its check by the time Add
    /// returns.
    /// </summary>
    private GameManager CreateGame(RecordingAnalytics analytics, RecordingRewardedAds? ads = null) =>
        world.Add<GameManager>(g =>
        {
            g.Analytics = analytics;
            g.RewardedAds = ads;
        });

    [Fact]
    public void A_check_that_finds_the_service_available_sets_ready_and_raises_on_the_background_thread()
    {
        var analytics = new RecordingAnalytics(AnalyticsStatus.Available);
        var game = CreateGame(analytics);
        var raisedOn = new List<int>();
        // The handler runs on the completing thread; Complete joins that thread, so the list can
        // be read afterwards without a lock.
        game.OnInitializeAnalytics.Add(() => raisedOn.Add(Environment.CurrentManagedThreadId));

        Assert.False(game.AnalyticsReady);
        game.LogAnalyticsEvent("Before_ready");
        analytics.Complete();

        Assert.True(game.AnalyticsReady);
        Assert.Equal([analytics.CompletionThread], raisedOn);
        Assert.NotEqual(Environment.CurrentManagedThreadId, analytics.CompletionThread);
        Assert.True(world.LogSink.Contains(LogLevel.Info, "analytics service is ready"));
        game.LogAnalyticsEvent("After_ready");
        // Nothing was kept from before the service was ready.
        Assert.Equal(["After_ready"], analytics.Events);
    }

    [Fact]
    public void A_failed_check_is_logged_with_its_status_and_leaves_every_event_unlogged()
    {
        var analytics = new RecordingAnalytics(AnalyticsStatus.Unavailable("the disk is read-only"));
        var game = CreateGame(analytics);
        var raised = 0;
        game.OnInitializeAnalytics.Add(() => raised++);

        analytics.Complete();
        game.LogAnalyticsEvent("Throw_hook");
        game.LogAnalyticsEvent("Complete_rewarded_ad", "Event", "Update_hook");

        Assert.False(game.AnalyticsReady);
        Assert.Equal(0, raised);
        Assert.Empty(analytics.Events);
        Assert.True(world.LogSink.Contains(LogLevel.Error, "dependencies failed to resolve: the disk is read-only"));
        Assert.True(world.LogSink.Contains(LogLevel.Info, "analytics service is not ready"));
    }

    [Fact]
    public void A_failing_event_is_written_to_the_error_log_and_the_caller_goes_on()
    {
        // Failure is thrown by the event calls only, not by the check, so the game still becomes
        // ready and the error comes from the event itself.
        var analytics = new RecordingAnalytics(AnalyticsStatus.Available) { Failure = new IOException("no space left") };
        var game = CreateGame(analytics);
        analytics.Complete();

        game.LogAnalyticsEvent("Throw_hook");

        Assert.Equal(["An analytics event could not be logged: no space left"], world.LogSink.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(Title.Hook, "Update_hook")]
    [InlineData(Title.Thread, "Update_line")]
    public void A_rewarded_ad_that_unlocks_an_upgrade_is_logged_before_the_level_rises(Title title, string happening)
    {
        var analytics = new RecordingAnalytics(AnalyticsStatus.Available);
        var ads = new RecordingRewardedAds();
        var game = CreateGame(analytics, ads);
        var prefs = world.Add<PrefsManager>();
        prefs.Add(title, [Level(1, 2L, 100.0, "True"), Level(2, 4L, 200.0)]);
        analytics.Complete();
        // Starts at -1 to tell "never raised" from "raised with no event logged". The handler
        // reads the count at the moment of the rise: 1 means the ad's event came first, 0 would
        // mean the level rose before it.
        var eventsAtRise = -1;
        (title == Title.Hook ? game.OnUpdateHook : game.OnUpdateThread).Add(() => eventsAtRise = analytics.Events.Count);

        if (title == Title.Hook)
            game.UpdateHook();
        else
            game.UpdateThread();
        // Asking for the upgrade logs nothing yet; the event is due only when the ad closes.
        Assert.Empty(analytics.Events);
        ads.Close();

        Assert.Equal([$"Complete_rewarded_ad Event={happening}"], analytics.Events);
        Assert.Equal(1, eventsAtRise);
    }
}
