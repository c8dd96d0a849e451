/*
 * Checks the game manager's shared state: play state, balances, levels, energy and the events that
 * announce their changes. The constructor creates the manager in a fresh scene and subscribes a
 * recorder to its events under short names. Tests then assign properties or call methods and
 * compare the recorded names, in order, with what should have been raised. Tests that need a
 * prepared balance clear the recorder first, because the preparing assignments raise events too.
 */
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Core.Support;

namespace Deepcast.Game.Tests.Core;

public sealed class GameManagerTests : IDisposable
{
    private readonly CoreScene world = new();
    private readonly GameManager game;
    private readonly EventRecorder events = new();

    public GameManagerTests()
    {
        // Both display values are set to something else before the manager exists, so the creation
        // test can tell that the manager changed them.
        world.Scene.Display.TargetFrameRate = 30;
        world.Scene.Display.KeepScreenOn = false;
        game = world.Add<GameManager>();
        // Subscribing comes after creation but before any frame, which is early enough to catch
        // the start event of the first frame.
        events.Watch("start", game.OnGameStart)
            .Watch("diamonds", game.OnUpdateDiamonds)
            .Watch("money", game.OnUpdateMoney)
            .Watch("thread", game.OnUpdateThread)
            .Watch("hook", game.OnUpdateHook)
            .Watch("redeem", game.OnUpdateRedeem)
            .Watch("cooldown", game.OnUpdateRewardAdCoolDown)
            .Watch("energy", game.OnUpdateEnergy)
            .Watch("play", game.OnGamePlay)
            .Watch("over", game.OnGameOver);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Creation_keeps_the_screen_awake_at_60_frames_with_empty_balances_and_no_game()
    {
        Assert.Same(game, GameManager.Instance);
        Assert.True(world.Scene.Display.KeepScreenOn);
        Assert.Equal(60, world.Scene.Display.TargetFrameRate);
        Assert.Equal(GameState.Over, game.State);
        Assert.False(game.IsPlaying);
        Assert.True(game.Money.IsZero);
        Assert.True(game.Diamonds.IsZero);
        Assert.Equal(1, game.HookLevel);
        Assert.Equal(1, game.ThreadLevel);
        Assert.False(game.AnalyticsReady);
    }

    [Fact]
    public void The_game_start_is_raised_once_on_the_first_frame()
    {
        Assert.Empty(events.Raised);

        world.Frames(3);

        Assert.Equal(["start"], events.Raised);
    }

    [Fact]
    public void Play_state_changes_raise_only_on_a_change_and_after_the_state_is_set()
    {
        // The handlers read the state while the event is being raised, which shows that it was set
        // beforehand.
        var seen = new List<GameState>();
        game.OnGamePlay.Add(() => seen.Add(game.State));
        game.OnGameOver.Add(() => seen.Add(game.State));

        // The game begins as over, so this first call changes nothing and stays silent. Of the
        // five calls only the first StartGame and the EndGame after it change the state.
        game.EndGame();
        game.StartGame();
        game.StartGame();
        Assert.True(game.IsPlaying);
        game.EndGame();
        game.EndGame();

        Assert.Equal(["play", "over"], events.Raised);
        Assert.Equal([GameState.Play, GameState.Over], seen);
    }

    [Fact]
    public void Setting_the_state_directly_raises_nothing()
    {
        // Only StartGame and EndGame raise the play events; the property setter bypasses them.
        game.State = GameState.Play;

        Assert.True(game.IsPlaying);
        Assert.Empty(events.Raised);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 reads 2 and 3.5 reads 4. A float has 24 significant
    /// bits, so 16,777,217 drops to 16,777,216, and near 123 million floats lie 8 apart, which
    /// gives 123,456,792. A value beyond the float range reads as the largest float instead of
    /// infinity.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4, 2)]
    [InlineData(16_777_217, 16_777_216)]
    [InlineData(123_456_789, 123_456_792)]
    [InlineData(1e39, float.MaxValue)]
    public void Money_and_diamonds_read_rounded_through_single_precision(double stored, double read)
    {
        game.Money = stored;
        game.Diamonds = stored;

        // The tolerance is relative, because the expected values run from 2 up to about 3.4e38 and
        // no fixed tolerance would suit both ends.
        Assert.Equal(read, game.Money.ToDouble(), Math.Abs(read) * 1e-12);
        Assert.Equal(read, game.Diamonds.ToDouble(), Math.Abs(read) * 1e-12);
    }

    [Fact]
    public void Redeem_reads_unrounded()
    {
        // The same 2.5 would read as 2 from money or diamonds.
        game.Redeem = 2.5;

        Assert.Equal(2.5, game.Redeem.ToDouble());
    }

    /// <summary>
    /// Each entry assigns a property its own current value, so an event that follows cannot depend
    /// on the value having changed.
    /// </summary>
    public static TheoryData<string, Action<GameManager>> Setters => new()
    {
        { "diamonds", g => g.Diamonds = g.Diamonds },
        { "money", g => g.Money = g.Money },
        { "thread", g => g.ThreadLevel = g.ThreadLevel },
        { "hook", g => g.HookLevel = g.HookLevel },
        { "redeem", g => g.Redeem = g.Redeem },
        { "cooldown", g => g.RewardedAdCooldown = g.RewardedAdCooldown },
        { "energy", g => g.Energy = g.Energy },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Every_progress_setter_raises_its_event_on_every_assignment(string expected, Action<GameManager> set)
    {
        set(game);
        set(game);

        Assert.Equal([expected, expected], events.Raised);
    }

    [Fact]
    public void Tuning_values_are_stored_without_events()
    {
        game.MaxEnergy = 5;
        game.EnergyCoolDown = 60;
        game.RedeemCoolDown = 2;
        game.GenerateRedeem = 10;
        game.MaxRedeem = 1000;
        game.ThrowSpeedPerMeter = 0.1f;
        game.PullSpeedPerMeter = 0.2f;

        Assert.Empty(events.Raised);
        Assert.Equal(5, game.MaxEnergy);
        Assert.Equal(60, game.EnergyCoolDown);
    }

    [Theory]
    [InlineData(CoinsType.Money, "money")]
    [InlineData(CoinsType.Diamonds, "diamonds")]
    public void Coins_are_added_to_the_balance_of_their_kind(CoinsType kind, string expected)
    {
        game.AddCoins(5, kind);
        game.AddCoins(10, kind);

        // The balance of the other kind is checked as well, so coins landing in both would be
        // noticed.
        var balance = kind == CoinsType.Money ? game.Money : game.Diamonds;
        var other = kind == CoinsType.Money ? game.Diamonds : game.Money;
        Assert.Equal(15, balance.ToDouble());
        Assert.True(other.IsZero);
        Assert.Equal([expected, expected], events.Raised);
    }

    [Fact]
    public void Adding_no_coins_still_raises_and_keeps_the_rounded_balance()
    {
        // 2.5 is stored but reads as 2. Adding 0 starts from that read, so the balance stays 2,
        // and the event is raised although no coins came in.
        game.Money = 2.5;
        events.Clear();

        game.AddCoins(0, CoinsType.Money);

        Assert.Equal(["money"], events.Raised);
        Assert.Equal(2, game.Money.ToDouble());
    }

    [Fact]
    public void Adding_starts_from_the_rounded_read()
    {
        game.Money = 2.6;

        game.AddCoins(1, CoinsType.Money);

        Assert.Equal(4, game.Money.ToDouble());
    }

    [Fact]
    public void An_unknown_coin_type_changes_nothing_and_raises_nothing()
    {
        // A value that is neither money nor diamonds is ignored without an exception.
        game.AddCoins(5, (CoinsType)2);

        Assert.Empty(events.Raised);
        Assert.True(game.Money.IsZero);
        Assert.True(game.Diamonds.IsZero);
    }

    [Fact]
    public void Redeeming_moves_the_whole_amount_into_money()
    {
        game.Money = 100;
        // This amount counts as 1.5 times one thousand, so 100 + 1500 gives 1600.
        game.Redeem = new BigAmount(1.5, 1);
        events.Clear();

        game.RedeemMoney();

        Assert.Equal(1600, game.Money.ToDouble());
        Assert.True(game.Redeem.IsZero);
        // Money is raised before redeem, and each once; listeners can rely on that order.
        Assert.Equal(["money", "redeem"], events.Raised);
    }

    [Fact]
    public void Redeeming_nothing_raises_money_then_redeem_and_only_rounds()
    {
        game.Money = 3.5;
        events.Clear();

        // With nothing to redeem both events are still raised in the same order, and 3.5 reads as
        // 4.
        game.RedeemMoney();

        Assert.Equal(["money", "redeem"], events.Raised);
        Assert.Equal(4, game.Money.ToDouble());
    }

    [Fact]
    public void A_restored_energy_above_the_cap_is_kept()
    {
        game.MaxEnergy = 5;

        // MaxEnergy does not clamp the setter, so 9 survives a cap of 5.
        game.Energy = 9;

        Assert.Equal(9, game.Energy);
    }
}
