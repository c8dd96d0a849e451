/*
 * Tests how GameManager upgrades the hook and the thread from the level tables held by
 * PrefsManager. An upgrade looks for the next level, then reads the current level's record, and is
 * either paid with money or unlocked by a rewarded video that the test closes by hand. Small
 * helpers pick the hook or the thread by title, so one theory covers both, and a recorder lists
 * the events raised. The last tests cover the values read from the tables, including missing and
 * unreadable records. The level and money helpers clear the recorder, so call them before the step
 * under test.
 */
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Core.Support;
using static Deepcast.Game.Tests.Core.Support.Tables;

namespace Deepcast.Game.Tests.Core;

public sealed class UpgradeTests : IDisposable
{
    private readonly CoreScene world = new();
    private readonly GameManager game;
    private readonly PrefsManager prefs;
    private readonly RecordingRewardedAds ads = new();
    private readonly EventRecorder events = new();

    public UpgradeTests()
    {
        game = world.Add<GameManager>(g => g.RewardedAds = ads);
        prefs = world.Add<PrefsManager>();
        // The recorder stays subscribed for the whole test, so events raised while a test prepares
        // its levels and money must be cleared before the asserted step.
        events.Watch("money", game.OnUpdateMoney).Watch("hook", game.OnUpdateHook).Watch("thread", game.OnUpdateThread);
    }

    public void Dispose() => world.Dispose();

    public static TheoryData<Title> Titles => [Title.Hook, Title.Thread];

    private void Upgrade(Title title)
    {
        if (title == Title.Hook)
        {
            game.UpdateHook();
        }
        else
        {
            game.UpdateThread();
        }
    }

    private int LevelOf(Title title) => title == Title.Hook ? game.HookLevel : game.ThreadLevel;

    private static string EventOf(Title title) => title == Title.Hook ? "hook" : "thread";

    /// <summary>
    /// Clears the recorded events after setting the level, so that later asserts see only what the
    /// upgrade raised.
    /// </summary>
    private void SetLevel(Title title, int level)
    {
        if (title == Title.Hook)
        {
            game.HookLevel = level;
        }
        else
        {
            game.ThreadLevel = level;
        }
        events.Clear();
    }

    private void SetMoney(double amount)
    {
        game.Money = amount;
        events.Clear();
    }

    [Theory]
    [MemberData(nameof(Titles))]
    public void At_the_last_level_nothing_happens(Title title)
    {
        // Five levels exist and the current one is the fifth, so there is no next level. The money
        // would cover the price of 500, which leaves the missing level as the only reason to stop.
        prefs.Add(title, Levels(5));
        SetLevel(title, 5);
        SetMoney(10_000);

        Upgrade(title);

        Assert.Equal(5, LevelOf(title));
        Assert.Equal(10_000, game.Money.ToDouble());
        Assert.Empty(events.Raised);
        Assert.Empty(ads.Shown);
    }

    [Theory]
    [MemberData(nameof(Titles))]
    public void Money_equal_to_the_price_buys_the_next_level(Title title)
    {
        prefs.Add(title, Levels(5));
        SetLevel(title, 2);
        // Level 2 of the generated table costs 200, so the money matches exactly and zero is left.
        // The money event is expected before the level event.
        SetMoney(200);

        Upgrade(title);

        Assert.Equal(3, LevelOf(title));
        Assert.True(game.Money.IsZero);
        Assert.Equal(["money", EventOf(title)], events.Raised);
    }

    [Theory]
    [MemberData(nameof(Titles))]
    public void Money_one_short_of_the_price_changes_nothing(Title title)
    {
        prefs.Add(title, Levels(5));
        SetLevel(title, 2);
        SetMoney(199);

        Upgrade(title);

        Assert.Equal(2, LevelOf(title));
        Assert.Equal(199, game.Money.ToDouble());
        Assert.Empty(events.Raised);
    }

    [Fact]
    public void The_price_is_the_current_levels_and_the_charge_starts_from_the_rounded_money()
    {
        // The second level's price is far above the money, so the purchase succeeds only if the
        // current level's price of 99.5 is used. Charging the unrounded 150.4 would leave 50.9;
        // the expected result is 50.
        prefs.Add(Title.Hook, [Level(1, 2L, "99.5"), Level(2, 4L, "5000")]);
        SetMoney(150.4);

        game.UpdateHook();

        Assert.Equal(2, game.HookLevel);
        Assert.Equal(50, game.Money.ToDouble());
    }

    [Theory]
    [MemberData(nameof(Titles))]
    public void An_ad_unlocked_step_charges_nothing_and_rises_when_the_video_closes(Title title)
    {
        prefs.Add(title, [Level(1, 2L, 100.0, "True"), Level(2, 4L, 200.0), Level(3, 6L, 300.0)]);
        SetMoney(1000);
        var dropped = 0;
        ads.OnCompleteRewardedAd.Add(() => dropped++);
        var wired = 0;
        // The two listeners are added in different ways before the request. The request drops the
        // one from Add and keeps the one from AddWired, which is why the final counts are 0 and 1.
        ads.OnCompleteRewardedAd.AddWired(() => wired++);

        Upgrade(title);

        Assert.Equal(1, LevelOf(title));
        Assert.Equal(1000, game.Money.ToDouble());
        Assert.Empty(events.Raised);
        // The video is requested once, with null as its data, and the level stays where it was
        // until the video closes.
        Assert.Equal([null], ads.Shown);

        ads.Close();

        Assert.Equal(2, LevelOf(title));
        Assert.Equal([EventOf(title)], events.Raised);
        Assert.Equal(1000, game.Money.ToDouble());
        Assert.Equal((0, 1), (dropped, wired));
    }

    [Fact]
    public void The_video_completes_the_most_recent_ad_unlocked_request_from_the_level_current_then()
    {
        prefs.Add(Title.Hook, [Level(1, 2L, 100.0, "true"), Level(2, 4L, 200.0), Level(3, 6L, 300.0)]);
        prefs.Add(Title.Thread, [Level(1, 10L, 100.0, "TRUE"), Level(2, 20L, 200.0)]);

        game.UpdateHook();
        game.UpdateThread();
        // Changes the hook level between the request and the close. If the older hook request were
        // still waiting, the close would raise the hook to 3.
        game.HookLevel = 2;
        events.Clear();
        ads.Close();

        Assert.Equal(2, game.HookLevel);
        Assert.Equal(2, game.ThreadLevel);
        Assert.Equal(["thread"], events.Raised);
        // The second request replaced the first one's listener instead of joining it, and that
        // listener is still in the list after the close.
        Assert.Equal(1, ads.OnCompleteRewardedAd.AddedCount);
    }

    [Theory]
    [InlineData("")]
    [InlineData("false")]
    [InlineData("False")]
    [InlineData(null)]
    public void A_step_not_flagged_for_an_ad_is_paid_with_money(string? ad)
    {
        // A null flag leaves the "Ad" key out of the record altogether, because the table helper
        // writes it only when given.
        prefs.Add(Title.Hook, [Level(1, 2L, 100.0, ad), Level(2, 4L, 200.0)]);
        SetMoney(100);

        game.UpdateHook();

        Assert.Equal(2, game.HookLevel);
        Assert.True(game.Money.IsZero);
        Assert.Empty(ads.Shown);
    }

    [Fact]
    public void An_ad_flag_that_is_neither_true_nor_false_fails_and_charges_nothing()
    {
        prefs.Add(Title.Hook, [Level(1, 2L, 100.0, "sometimes"), Level(2, 4L, 200.0)]);
        // The money equals the price, so only the unreadable flag can stop the purchase; it is
        // read before anything is charged.
        SetMoney(100);

        Assert.Throws<FormatException>(game.UpdateHook);

        Assert.Equal(1, game.HookLevel);
        Assert.Equal(100, game.Money.ToDouble());
        Assert.Empty(events.Raised);
    }

    [Fact]
    public void Without_a_rewarded_ad_service_an_ad_unlocked_step_is_refused_in_the_log()
    {
        // Takes away the service given in the constructor. The step is then refused with an error
        // line instead of an exception, and it does not fall back to charging money although there
        // is enough.
        game.RewardedAds = null;
        prefs.Add(Title.Thread, [Level(1, 10L, 100.0, "True"), Level(2, 20L, 200.0)]);
        SetMoney(1000);

        game.UpdateThread();

        Assert.Equal(1, game.ThreadLevel);
        Assert.Equal(1000, game.Money.ToDouble());
        Assert.Empty(events.Raised);
        Assert.True(world.LogSink.Contains(Engine.Logging.LogLevel.Error, "no rewarded-ad service is registered"));
    }

    [Theory]
    [MemberData(nameof(Titles))]
    public void Without_a_table_the_upgrade_fails_before_touching_money_or_ads(Title title)
    {
        // Only the other title gets a table, so the failure shows that the lookup goes by title
        // and does not merely depend on some table being present.
        prefs.Add(title == Title.Hook ? Title.Thread : Title.Hook, Levels(3));
        SetMoney(1000);

        Assert.Throws<KeyNotFoundException>(() => Upgrade(title));

        Assert.Equal(1000, game.Money.ToDouble());
        Assert.Empty(events.Raised);
        Assert.Empty(ads.Shown);
    }

    [Fact]
    public void A_missing_current_level_with_a_next_one_fails_and_with_neither_stops_quietly()
    {
        // The single record is level 3. At level 2 the next level exists but the current record
        // does not, which throws; at level 7 there is no level 8, so the upgrade returns before it
        // needs the current record.
        prefs.Add(Title.Hook, [Level(3, 6L, 100.0)]);
        SetLevel(Title.Hook, 2);
        SetMoney(1000);

        Assert.Throws<InvalidOperationException>(game.UpdateHook);
        SetLevel(Title.Hook, 7);
        game.UpdateHook();

        Assert.Equal(7, game.HookLevel);
        Assert.Equal(1000, game.Money.ToDouble());
        Assert.Empty(events.Raised);
    }

    /// <summary>
    /// Halving is integer division, so 5 gives 2 and 1 gives 0. Text must be a whole number: "2.5"
    /// is not cut to 2 but reads as zero.
    /// </summary>
    [Theory]
    [InlineData(5L, 5, 2)]
    [InlineData("5", 5, 2)]
    [InlineData(1L, 1, 0)]
    [InlineData(0L, 0, 0)]
    [InlineData("2.5", 0, 0)]
    [InlineData("many", 0, 0)]
    public void Hook_reads_the_amount_as_an_integer_and_max_fish_hits_halves_it(object amount, int hook, int hits)
    {
        prefs.Add(Title.Hook, [Level(1, amount, 100.0)]);

        Assert.Equal(hook, game.Hook);
        Assert.Equal(hits, game.MaxFishHits);
    }

    [Fact]
    public void Amounts_and_prices_follow_the_current_levels()
    {
        // Prices and amounts may be numbers or text, and text may use a comma to group thousands,
        // so "2,500.5" reads as 2500.5. The hook moves to level 2 while the thread stays at its
        // starting level 1.
        prefs.Add(Title.Hook, [Level(1, 3L, "150"), Level(2, 5L, "2,500.5")]);
        prefs.Add(Title.Thread, [Level(1, "12.5", 80.0), Level(2, 30L, 900.0)]);
        game.HookLevel = 2;

        Assert.Equal(5, game.Hook);
        Assert.Equal(2500.5f, game.HookUpdateCost);
        Assert.Equal(12.5f, game.Thread);
        Assert.Equal(80f, game.ThreadUpdateCost);
    }

    [Fact]
    public void Lookups_read_zero_without_tables_levels_or_keys()
    {
        Assert.Equal((0, 0f, 0f, 0f, 0), (game.Hook, game.Thread, game.HookUpdateCost, game.ThreadUpdateCost, game.MaxFishHits));

        // Covers two other gaps: a hook record that has its level but no amount or price, and a
        // thread level of 9 in a table that ends at 2.
        prefs.Add(Title.Hook, [new LevelRecord(new Dictionary<string, object?> { ["Level"] = 1L })]);
        prefs.Add(Title.Thread, Levels(2));
        game.ThreadLevel = 9;

        Assert.Equal((0, 0f, 0f, 0f), (game.Hook, game.Thread, game.HookUpdateCost, game.ThreadUpdateCost));
    }

    [Fact]
    public void Without_tables_the_values_read_every_frame_cost_no_exception_and_no_warning()
    {
        var thrown = 0;
        var thread = Environment.CurrentManagedThreadId;
        // This event is raised for each thrown exception, even one that is caught at once, and for
        // the whole process. It runs on the throwing thread, so comparing thread ids leaves out
        // exceptions from tests running in parallel.
        void Count(object? sender, System.Runtime.ExceptionServices.FirstChanceExceptionEventArgs e)
        {
            if (Environment.CurrentManagedThreadId == thread)
            {
                thrown++;
            }
        }

        AppDomain.CurrentDomain.FirstChanceException += Count;
        try
        {
            for (var frame = 0; frame < 60; frame++)
            {
                Assert.Equal((0, 0f, 0, 0f, 0f), (game.Hook, game.Thread, game.MaxFishHits, game.HookUpdateCost, game.ThreadUpdateCost));
            }
        }
        finally
        {
            // The event outlives the test, so the handler must be removed even when an assert in
            // the loop fails.
            AppDomain.CurrentDomain.FirstChanceException -= Count;
        }

        Assert.Equal(0, thrown);
        Assert.Empty(world.LogSink.Messages(Engine.Logging.LogLevel.Warning));
        Assert.Empty(world.LogSink.Messages(Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void A_record_that_cannot_be_read_counts_as_zero_and_is_logged_once_per_cause()
    {
        // Each table has one unreadable field and one good one, so the expected values show that a
        // bad amount does not spoil the price beside it, nor the reverse.
        prefs.Add(Title.Hook, [Level(1, "many", 100.0)]);
        prefs.Add(Title.Thread, [Level(1, 20L, "cheap")]);

        for (var frame = 0; frame < 60; frame++)
        {
            Assert.Equal((0, 0, 100f, 20f, 0f), (game.Hook, game.MaxFishHits, game.HookUpdateCost, game.Thread, game.ThreadUpdateCost));
        }

        var errors = world.LogSink.Messages(Engine.Logging.LogLevel.Error);
        // Sixty rounds of reads leave two lines, one per bad field. MaxFishHits reads the same bad
        // amount as the hook and adds no third line. The amount comes first because the hook is
        // read before the thread's price.
        Assert.Equal(2, errors.Count);
        Assert.Contains("\"Amount\"", errors[0]);
        Assert.Contains("many", errors[0]);
        Assert.Contains("\"Price\"", errors[1]);
        Assert.Contains("FormatException", errors[1]);
    }
}
