/*
 * Plays the collection screen from opening to end in a simulated scene, advancing frames by hand
 * and reading the result from the cards, the player's purse and the ad overlay. Most tests run one
 * frame or wait for a video, set the collected amounts and activate the screen, then click through
 * the cards. Diamonds are dealt with before money, and the end-of-collection event is recorded in
 * a list so that a test can check both that it fired and how often. The last tests leave the cards
 * for the gift button and the music, which use the same ads.
 */
using Deepcast.Engine.Audio;
using Deepcast.Engine.Input;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Scene;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Tests.Scene;

/// <summary>
/// The collection screen in the real scene with the local ad network: which card opens, what it reads, the
/// held-back buttons, and the videos that collect diamonds and double money.
/// </summary>
public sealed class CollectScreenTests : IDisposable
{
    private readonly SceneWorld world = new();
    private readonly List<string> ends = [];

    public CollectScreenTests()
    {
        // One entry is added per firing, so comparing with a single "end" also catches a
        // collection that ends twice.
        Screen.Manager.onEndCollect.Add(() => ends.Add("end"));
    }

    private CollectScreen Screen => world.Game.Collect;

    private static GameManager Game => GameManager.Instance;

    private static LureManager Lure => LureManager.Instance;

    /// <summary>Opens the screen as the end of the catch display does, for a dive that brought these amounts.</summary>
    private void Open(double money, double diamonds)
    {
        // Both amounts are set before the activation, because the opening screen picks its card
        // from them, or ends at once when both are zero.
        Lure.CollectedMoney = money;
        Lure.CollectedDiamonds = diamonds;
        Screen.Root.SetActive(true);
        world.Frame();
    }

    /// <summary>Runs until the ad network has a video for the player (and an interstitial too).</summary>
    private void UntilAVideoIsReady() => world.RunUntil(() => AdMediationHandler.Instance.IsRewardedVideoReady(), 10f);

    private void CloseTheVideo() => world.WatchTheVideo();

    /// <summary>Closes the interstitial that opened with the screen once its countdown lets the player.</summary>
    private void CloseTheInterstitial() => world.RunUntil(() => !world.CloseTheAd(), 10f);

    /// <summary>
    /// Looks at direct children only. Children without a label come through as null and are skipped
    /// by the null check; a panel with no "Amount" label makes First throw.
    /// </summary>
    private static string Text(SceneObject panel) => panel.Transform.Children.Select(c => c.SceneObject.GetComponent<TextLabel>())
        .First(l => l?.SceneObject.Name == "Amount")!.Text;

    /// <summary>
    /// Amounts are cut, not rounded: 999.99 reads 999 and not 1000. From the thousands on, three
    /// digits are kept, so 12345 reads 12.3K.
    /// </summary>
    [Theory]
    [InlineData(12.7, "12")]
    [InlineData(999.99, "999")]
    [InlineData(1500, "1.50K")]
    [InlineData(12345, "12.3K")]
    public void AThrowWithMoneyOnlyOpensTheMoneyCardReadingItsAmount(double money, string shown)
    {
        world.Frame();
        Open(money, 0);

        Assert.True(Screen.MoneyPanel.ActiveSelf);
        Assert.False(Screen.DiamondsPanel.ActiveSelf);
        Assert.Equal(shown, Text(Screen.MoneyPanel));
        Assert.Empty(ends);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QuittingWithACatchNotTakenKeepsItsMoneyButNotItsDiamonds(bool onTheScreen)
    {
        world.Frame();
        // The manager is taken before the quit, and the assertions below read this same object.
        var game = Game;
        game.Money = 5;
        if (onTheScreen)
        {
            Open(12.7, 3);
        }
        else
        {
            // Still under water: the catch so far has not reached the screen.
            Lure.CollectedMoney = 12.7;
            Lure.CollectedDiamonds = 3;
        }

        world.Scene.Quit();

        // 5 already in the purse plus 12 whole coins from 12.7 gives 17, wherever the quit
        // happened.
        Assert.Equal(17.0, game.Money.ToDouble());
        Assert.Equal(0.0, game.Diamonds.ToDouble());
    }

    [Fact]
    public void AThrowWithNothingEndsTheCollectionAsTheScreenOpens()
    {
        world.Frame();
        Open(0, 0);

        Assert.Equal(["end"], ends);
        Assert.False(Screen.Root.ActiveSelf);
        Assert.True(world.Game.Meter.ActiveSelf);
    }

    [Fact]
    public void EveryButtonOfBothCardsShowsTheRoundedButtonFace()
    {
        var buttons = new[] { Screen.CollectDiamondsButton, Screen.CloseDiamondsButton, Screen.DoubleMoneyButton, Screen.CollectMoneyButton };
        foreach (var button in buttons)
        {
            var face = button.GetComponent<Image>();
            Assert.True(face?.Sprite == world.Game.Art.Button, $"{button.Name} is drawn without the button picture");
        }
        // The held-back choices stay quiet beside the offer: the same face, only faint.
        foreach (var held in new[] { Screen.CloseDiamondsButton, Screen.CollectMoneyButton })
            Assert.InRange(held.GetComponent<Image>()!.Color.A, 0.05f, 0.5f);
    }

    [Fact]
    public void DiamondsComeFirstAndEachCardsSecondButtonWaitsForItsTimeThenLeavesThemOrCollectsTheMoneyOnce()
    {
        world.Frame();
        Open(12.7, 3);
        Assert.True(Screen.DiamondsPanel.ActiveSelf);
        Assert.False(Screen.MoneyPanel.ActiveSelf);
        Assert.Equal("3", Text(Screen.DiamondsPanel));

        // Hidden and not pressable for 1.5 s, then faded in over 0.1 s.
        var leave = Screen.CloseDiamondsButton;
        // The time is read from the world's clock, which has run one frame before the screen
        // opened, so at 1.4 the 1.5 s hold is still on and the click below must change nothing.
        world.RunUntil(() => world.Clock.Time > 1.4f, 2f);
        Assert.Equal(0f, leave.GetComponent<OpacityGroup>()!.Alpha);
        world.Click(leave);
        Assert.True(Screen.DiamondsPanel.ActiveSelf);
        world.RunUntil(() => leave.GetComponent<Button>()!.Interactable, 1f);
        // Hold and fade together: 1.5 + 0.1 = 1.6 s before the button answers.
        Assert.True(world.Clock.Time >= CollectScreenBuilder.HoldBackSeconds + 0.1f);
        Assert.Equal(1f, leave.GetComponent<OpacityGroup>()!.Alpha);

        world.Click(leave);
        Assert.False(Screen.DiamondsPanel.ActiveSelf);
        Assert.True(Screen.MoneyPanel.ActiveSelf);
        Assert.Equal("12", Text(Screen.MoneyPanel));
        // Leaving the diamonds clears the collected amount, and the purse is checked further down
        // to have received none.
        Assert.Equal(0.0, Lure.CollectedDiamonds.ToDouble());
        var collect = Screen.CollectMoneyButton;
        // The money card holds its second button back afresh; the wait already served on the
        // diamonds card does not count.
        Assert.False(collect.GetComponent<Button>()!.Interactable);

        world.RunUntil(() => collect.GetComponent<Button>()!.Interactable, 2f);
        world.Click(collect);
        // The second click must find nothing to collect: a repeat would show as 24 coins or a
        // second "end".
        world.Click(collect);

        Assert.Equal(["end"], ends);
        // The money goes into the purse in whole coins.
        Assert.Equal(12.0, Game.Money.ToDouble());
        Assert.Equal(0.0, Game.Diamonds.ToDouble());
        Assert.False(Screen.Root.ActiveSelf);
        Assert.True(world.Game.Meter.ActiveSelf);
    }

    [Fact]
    public void TheDoublingVideoPlaysToItsEndBeforeItCanBeClosedAndClosingItDoublesTheMoney()
    {
        // The video has to be ready before the click, since an offer without one only shows a
        // toast.
        UntilAVideoIsReady();
        Open(40, 0);
        CloseTheInterstitial();

        world.Click(Screen.DoubleMoneyButton);
        var overlay = world.Game.Ads.Overlay;
        Assert.True(overlay.IsShowing);
        Assert.Empty(ends);
        // No way out while it plays: neither its close button nor Enter ends it early.
        world.Frame();
        Assert.False(overlay.CloseButton.ActiveInHierarchy);
        world.Scene.Input.SetKeyDown(Key.Enter, true);
        world.Frame();
        world.Scene.Input.SetKeyDown(Key.Enter, false);
        world.Frame();
        Assert.True(overlay.IsShowing);
        // Nothing is paid while the video plays; the doubled sum is checked only after the overlay
        // closes.
        Assert.Equal(0.0, Game.Money.ToDouble());

        // The close button appearing is the sign that the video has played out, with 20 s as the
        // limit for waiting.
        world.RunUntil(() => overlay.CloseButton.ActiveInHierarchy, 20f);
        Assert.StartsWith("Reward earned", overlay.Countdown.Text);
        Assert.True(overlay.IsShowing);
        world.Frame();
        world.Click(overlay.CloseButton);
        world.Frame();

        Assert.False(overlay.IsShowing);
        // 40 collected, paid out twice over: 80.
        Assert.Equal(80.0, Game.Money.ToDouble());
        Assert.Equal(["end"], ends);
        Assert.False(Screen.Root.ActiveSelf);
    }

    [Fact]
    public void TheDiamondsVideoCollectsThemAndTheMoneyCardFollows()
    {
        UntilAVideoIsReady();
        Open(10, 3);
        CloseTheInterstitial();

        world.Click(Screen.CollectDiamondsButton);
        // The ad request carries the diamond count, the 3 passed to Open.
        Assert.True(world.Logs.Contains(LogLevel.Info, "with custom data 3"));
        CloseTheVideo();

        Assert.Equal(3.0, Game.Diamonds.ToDouble());
        Assert.False(Screen.DiamondsPanel.ActiveSelf);
        Assert.True(Screen.MoneyPanel.ActiveSelf);
        // The collection is not over yet, because the money card still waits for an answer.
        Assert.Empty(ends);
    }

    [Fact]
    public void AVideoThatIsNotReadyShowsTheToastAndTheLastFeatureThatAskedIsTheOneRewarded()
    {
        world.Frame();
        Open(10, 0);
        // Only a frame or two have run, so no video is loaded and the request is turned down with
        // the toast.
        Screen.Manager.DoubleCollect();
        world.Frame();
        Assert.Equal(AdManager.VideoNotReady, world.Game.Hud.Toasts.Showing);
        Assert.True(Screen.MoneyPanel.ActiveSelf);

        // The gift asks next: its reward replaces the doubling, which never runs.
        UntilAVideoIsReady();
        // Calls the handler directly instead of sending a pointer click while the collection
        // screen is open.
        world.Game.Ads.GiftButton.ClickHandler();
        CloseTheVideo();

        Assert.Equal((double)AdWiring.GiftDiamonds, Game.Diamonds.ToDouble());
        Assert.Equal(0.0, Game.Money.ToDouble());
        // The catch stays uncollected at 10: the gift's reward neither doubled nor paid it.
        Assert.Equal(10.0, Lure.CollectedMoney.ToDouble());
        Assert.Empty(ends);
    }

    [Fact]
    public void TheGiftGivesDiamondsThenCountsDownAndAClickMeanwhileSaysHowLongIsLeft()
    {
        UntilAVideoIsReady();
        var gift = world.Game.Ads.GiftButton;
        world.Click(gift.SceneObject);
        Assert.True(world.Game.Ads.Overlay.IsShowing, $"no video after a click on the gift; over it: {(world.Scene.Ui.Hovered as Component)?.SceneObject.Name}");
        CloseTheVideo();

        Assert.Equal((double)AdWiring.GiftDiamonds, Game.Diamonds.ToDouble());
        Assert.Equal("03:00", world.Game.Ads.GiftCounter.Text);
        world.Click(gift.SceneObject);
        world.Frame();
        Assert.False(world.Game.Ads.Overlay.IsShowing);
        Assert.Equal("Next gift in 03:00", world.Game.Hud.Toasts.Showing);

        // The limit is the whole cooldown plus a second of slack.
        world.RunUntil(() => world.Game.Ads.GiftCounter.Text == "READY!", AdWiring.GiftCooldownSeconds + 1f);
        world.Frame();
        world.Click(gift.SceneObject);
        Assert.True(world.Game.Ads.Overlay.IsShowing);
    }

    [Fact]
    public void TheMusicWaitsWhileAnAdIsOnScreenAndGoesOnWhereItWas()
    {
        UntilAVideoIsReady();
        // Single throws unless exactly one player holds the music clip, so the checks cannot
        // follow the wrong sound.
        var music = SoundManager.Instance.SceneObject.GetComponents<AudioPlayer>().Single(p => p.Clip?.Name == nameof(SoundName.Music));
        Assert.True(music.IsPlaying);

        world.Click(world.Game.Ads.GiftButton.SceneObject);
        world.Frame();
        Assert.False(music.IsPlaying);
        var held = music.Time;
        // 12 is a reading of the world's clock, not a length of time. The overlay is left open
        // meanwhile, so the music position must not move.
        world.RunUntil(() => world.Clock.Time > 12f, 10f);
        Assert.Equal(held, music.Time);
        CloseTheVideo();
        world.Frame();

        Assert.True(music.IsPlaying);
        // Being past the held position shows that the track resumed; a restart would put it back
        // near zero.
        Assert.True(music.Time > held);
    }

    public void Dispose() => world.Dispose();
}
