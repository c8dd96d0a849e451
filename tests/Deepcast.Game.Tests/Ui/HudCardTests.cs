/*
 * Runs the hook and line cards against the live GameManager and the HUD of a SceneWorld. The tests
 * put level tables into PrefsManager, or pass a whole document to ApplySettings, then set Money
 * and HookLevel and read the card's texts, its price and ad parts and its button. After Tables a
 * test sets HookLevel, which raises the update event the card is refilled on. The row of the
 * current level holds both what that level gives and the price of the step to the next one.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Scene;
using Deepcast.Game.Ui;
using Deepcast.Protocol.Settings;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Ui;

/// <summary>The hook and line cards in the real HUD: their three states and buying with a click.</summary>
public sealed class HudCardTests : IDisposable
{
    private readonly SceneWorld world = new();
    private readonly GameManager game;
    private readonly UiManager ui;

    public HudCardTests()
    {
        world.Frame();
        world.Frame();
        game = GameManager.Instance;
        ui = world.Game.Hud.Ui;
    }

    /// <summary>
    /// A null ad leaves the key out of the record altogether, which is the ordinary row paid with
    /// money.
    /// </summary>
    private static LevelRecord Level(int level, object amount, object price, object? ad = null)
    {
        var values = new Dictionary<string, object?> { ["Level"] = level, ["Amount"] = amount, ["Price"] = price };
        if (ad is not null)
        {
            values["Ad"] = ad;
        }

        return new LevelRecord(values);
    }

    /// <summary>
    /// The line table has a default of two levels so that tests about the hook need not supply one.
    /// </summary>
    private static void Tables(IReadOnlyList<LevelRecord> hook, IReadOnlyList<LevelRecord>? line = null)
    {
        PrefsManager.Instance.Add(Title.Hook, hook);
        PrefsManager.Instance.Add(Title.Thread, line ?? [Level(1, 25, 80), Level(2, 40, 200)]);
    }

    private CardManager Hook => ui.hook!;

    /// <summary>
    /// Reads the button itself, so it tells whether a player could press the card and not just what
    /// its texts say.
    /// </summary>
    private bool HookBuyable => Hook.SceneObject.GetComponent<Button>()!.Interactable;

    [Fact]
    public void AtStartTheCardsShowWhatTheShippedLevelsGiveAndTheirPrices()
    {
        Assert.Equal("3 Fishes", Hook.Title);
        Assert.Equal("60", Hook.priceText!.Text);
        Assert.Equal("25m", ui.line!.Title);
        Assert.Equal("80", ui.line.priceText!.Text);
        // The price part on and the ad part off is the money state; an ad-paid step swaps the two.
        Assert.True(Hook.priceUi!.ActiveSelf);
        Assert.False(Hook.adUi!.ActiveSelf);
        Assert.False(HookBuyable);
    }

    [Fact]
    public void AClickOnACardWithEnoughMoneyBuysTheNextLevelAndTheCardShowsItsPrice()
    {
        game.Money = new BigAmount(100);
        game.HookLevel = 1;
        Assert.True(HookBuyable);

        world.Click(Hook.SceneObject);

        // The step costs the 60 of the level 1 row, so 100 becomes 40. The card then shows the
        // level 2 row, whose price of 150 is out of reach, and the button goes off again.
        Assert.Equal(2, game.HookLevel);
        Assert.Equal(40.0, game.Money.ToDouble());
        Assert.Equal("4 Fishes", Hook.Title);
        Assert.Equal("150", Hook.priceText!.Text);
        Assert.Equal("40", ui.money!.Text);
        Assert.False(HookBuyable);
    }

    [Fact]
    public void AClickOnACardWithoutEnoughMoneyChangesNothing()
    {
        // One less than the price of 60, the closest whole amount that must still be refused.
        game.Money = new BigAmount(59);
        game.HookLevel = 1;

        world.Click(Hook.SceneObject);

        Assert.Equal(1, game.HookLevel);
        Assert.Equal(59.0, game.Money.ToDouble());
    }

    [Fact]
    public void ANewSettingsDocumentRefillsTheCardsWithItsTables()
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        document["settings"]!["data"]!["Hook Amounts"] = JArray.Parse(
            """[{ "Level": 1, "Amount": 6, "Price": 500 }, { "Level": 2, "Amount": 9, "Price": 900 }]""");

        // HookLevel is not touched here: applying the document has to refill the card by itself,
        // at the level the player already has.
        world.Game.ApplySettings(document);

        Assert.Equal("6 Fishes", Hook.Title);
        Assert.Equal("500", Hook.priceText!.Text);
    }

    [Fact]
    public void AnAdPaidStepShowsTheMarkerAndCanBeChosenWithoutMoney()
    {
        // The flag is on the level 1 row, so it is the step from 1 to 2 that an ad pays for. It is
        // given as text and has to be read as a boolean.
        Tables([Level(1, 3, 60, "True"), Level(2, 4, 150)]);
        game.HookLevel = 1;

        Assert.False(Hook.priceUi!.ActiveSelf);
        Assert.True(Hook.adUi!.ActiveSelf);
        Assert.True(Hook.FreeAd);
        Assert.True(HookBuyable);
    }

    [Fact]
    public void TheLastLevelShowsMaxAndStaysDisabledWhateverTheMoney()
    {
        Tables([Level(1, 3, 60), Level(2, 4, 150)]);
        // Level 2 is the last row, so there is no next step and its price of 150 gives way to the
        // max text.
        game.HookLevel = 2;
        Assert.Equal(UiManager.MaxText, Hook.priceText!.Text);
        Assert.True(Hook.IsMax);
        Assert.False(HookBuyable);

        game.Money = new BigAmount(1e6);
        // Showing a card again makes it compare money and price anew, so this checks that a
        // million does not enable a card at its maximum by that way.
        Hook.SceneObject.SetActive(false);
        Hook.SceneObject.SetActive(true);
        world.Click(Hook.SceneObject);

        Assert.False(HookBuyable);
        Assert.Equal(2, game.HookLevel);
    }

    [Fact]
    public void ALongerTableArrivingAfterTheLastShippedLevelTakesTheCardOutOfMaxAndItCanBeBought()
    {
        Tables([Level(1, 3, 60), Level(2, 4, 150)]);
        game.Money = new BigAmount(1000);
        game.HookLevel = 2;
        Assert.True(Hook.IsMax);

        var document = JObject.Parse(DefaultGameSettings.Text);
        document["settings"]!["data"]!["Hook Amounts"] = JArray.Parse(
            """[{ "Level": 1, "Amount": 3, "Price": 60 }, { "Level": 2, "Amount": 4, "Price": 150 }, { "Level": 3, "Amount": 5, "Price": 400 }]""");
        world.Game.ApplySettings(document);

        Assert.False(Hook.IsMax);
        // The level is still 2, but a third row now follows it, so the 150 of the level 2 row
        // counts again. Buying leaves 1000 - 150 = 850 and reaches the new last level.
        Assert.Equal("150", Hook.priceText!.Text);
        Assert.True(HookBuyable);
        world.Click(Hook.SceneObject);
        Assert.Equal(3, game.HookLevel);
        Assert.Equal(850.0, game.Money.ToDouble());
        Assert.True(Hook.IsMax);
        Assert.Equal(UiManager.MaxText, Hook.priceText!.Text);
    }

    [Fact]
    public void InTheSceneMoneyReachingThePriceEnablesTheCardAtOnceAndFallingShortDisablesIt()
    {
        game.HookLevel = 1;
        // The money changes after the level, with no refill in between, so the card must react to
        // the money alone.
        game.Money = new BigAmount(1000);
        Assert.True(HookBuyable);

        game.Money = new BigAmount(10);
        Assert.False(HookBuyable);
    }

    [Fact]
    public void OnItsOwnACardFollowsTheMoneyOnlyWhenShownOrRefilled()
    {
        // This card is built by hand outside the HUD, to show what it does without the HUD passing
        // on changes of money.
        var scene = world.Scene;
        var face = scene.CreateObject("Card");
        face.AddComponent<Button>();
        var card = face.AddComponent<CardManager>(c =>
        {
            c.priceUi = face.CreateChild("Price");
            c.adUi = face.CreateChild("Ad");
            c.nameText = face.CreateChild("Name").AddComponent<TextLabel>();
            c.titleText = face.CreateChild("Title").AddComponent<TextLabel>();
            c.priceText = face.CreateChild("Amount").AddComponent<TextLabel>();
        });
        game.Money = new BigAmount(10);
        // Setting the price makes the card compare at once: 10 is less than 50, so the button goes
        // off.
        card.Price = new BigAmount(50);
        Assert.False(face.GetComponent<Button>()!.Interactable);

        game.Money = new BigAmount(1000);
        // The money now covers the price, but the button keeps its old state until the card is
        // shown again.
        Assert.False(face.GetComponent<Button>()!.Interactable);
        face.SetActive(false);
        face.SetActive(true);

        Assert.True(face.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void AnAdFlagThatIsNoBooleanIsLoggedAndTheCardStaysInTheMoneyState()
    {
        Tables([Level(1, 3, 60, "maybe"), Level(2, 4, 150)]);
        var after = 0;
        // Counts how often the event gets through to a listener added after the HUD was set up. A
        // count of 1 shows that the unreadable flag does not cut the event short.
        game.OnUpdateHook.Add(() => after++);

        game.HookLevel = 1;

        Assert.Equal(1, after);
        Assert.True(Hook.priceUi!.ActiveSelf);
        Assert.False(Hook.FreeAd);
        Assert.Contains(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("hook card"));
    }

    [Fact]
    public void WithoutLevelTablesTheCardsShowZeroAndTheLevelEventReachesEveryListener()
    {
        // The document has energy settings but no level tables. GameManager.Instance is read
        // afresh below, because the game field was fetched before this second world existed.
        using var bare = new SceneWorld(settings: """{ "success": true, "settings": { "energy": { "max": 10, "cooldown": 60 } } }""");
        bare.Frame();
        var hud = bare.Game.Hud.Ui;
        var after = 0;
        GameManager.Instance.OnUpdateHook.Add(() => after++);

        GameManager.Instance.HookLevel = 2;

        Assert.Equal(1, after);
        // With no row to read, amount and price both fall back to 0 and the failure is logged, not
        // thrown at the code that sets the level.
        Assert.Equal("0 Fishes", hud.hook!.Title);
        Assert.Equal("0", hud.hook.priceText!.Text);
        Assert.Contains(bare.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("hook card"));
    }

    public void Dispose() => world.Dispose();
}
