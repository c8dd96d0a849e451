/*
 * Plays pointer clicks and key presses into a whole SceneWorld and checks which of them reach the
 * power meter. The constructor subscribes a counter to the meter's WillSetPower event, so casts
 * tells whether an input got through to the sea or was kept by a panel or a focused button. Tests
 * open a panel through OpenSettings or Open, send the input, run frames so that late effects can
 * show, and then read casts together with the energy, the dive phase or the focus. Closing a panel
 * must also clear the UI's FocusScope, after which a click on the sea counts again.
 */
using System.Numerics;
using Deepcast.Engine.Input;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Platform;
using Deepcast.Game.Scene;
using Deepcast.Game.Tests.Scene;
using Deepcast.Testing;

namespace Deepcast.Game.Tests.Ui;

/// <summary>Panels over the sea and focused controls keep the pointer and the keys from the power meter.</summary>
public sealed class PanelInputTests : IDisposable
{
    /// <summary>
    /// A screen point on open water: with no panel shown, one click here gives one cast, which
    /// makes it the control case for the blocked clicks.
    /// </summary>
    private static readonly Vector2 Sea = new(270f, 450f);
    private readonly SceneWorld world = new();
    private int casts;

    public PanelInputTests()
    {
        // Subscribed before the first frame, so a cast made while the scene starts up would be
        // counted too and would break the zero checks.
        PowerManager.Instance.WillSetPower.Add(() => casts++);
        world.Frame();
        world.Frame();
    }

    private SceneObject Settings => world.Game.Hud.Ui.settings!;

    /// <summary>
    /// Opens the panel the way a player does, then waits for its fade to reach full opacity, so
    /// later input meets the finished panel and not one still fading in.
    /// </summary>
    private void OpenSettings()
    {
        world.Click(world.Game.Hud.SettingsButton.SceneObject);
        world.RunUntil(() => Settings.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);
    }

    [Theory]
    [InlineData("a click in the sea")]
    [InlineData("Space")]
    [InlineData("Enter")]
    public void WithThePanelOpenNothingCasts(string how)
    {
        OpenSettings();

        switch (how)
        {
            case "Space": world.Scene.TapKey(Key.Space); break;
            case "Enter": world.Scene.TapKey(Key.Enter); break;
            default: world.Click(Sea); break;
        }

        // Sixty frames leave room for a cast that starts some time after the input; checking at
        // once could miss it.
        world.Scene.RunFrames(60);
        Assert.Equal(0, casts);
        // Energy and phase are checked besides the counter, so a dive begun without the event
        // would be noticed as well.
        Assert.Equal(SceneLayout.StartEnergy, GameManager.Instance.Energy);
        Assert.Equal(DivePhase.Idle, DivingManager.Instance.Phase);
    }

    [Fact]
    public void TabMovesBetweenThePanelsButtonsOnlyAndEnterPressesTheFocusedOne()
    {
        OpenSettings();
        var ui = world.Game.Hud.Ui;
        var visited = new List<Button>();
        // Tab wraps around, so the list may hold the same button more than once; what matters is
        // that no press lands outside the panel.
        for (var i = 0; i < 8; i++)
        {
            world.Scene.TapKey(Key.Tab);
            visited.Add(world.Scene.Ui.Focused!);
        }

        Assert.All(visited, b => Assert.True(b.Transform.IsChildOf(Settings.Transform), b.SceneObject.Name));
        Assert.Contains(ui.musicToggle!.SceneObject.GetComponent<Button>(), visited);
        // The ring stands around the focused button.
        Assert.Same(world.Scene.Ui.Focused, world.Game.Hud.Focus.Marked);

        // The loop has no limit of its own. It ends because the Contains check above has already
        // shown that Tab reaches the music toggle.
        while (world.Scene.Ui.Focused!.SceneObject != ui.musicToggle.SceneObject)
        {
            world.Scene.TapKey(Key.Tab);
        }

        world.Scene.TapKey(Key.Enter);
        // The toggle starts switched on, so one press of Enter must leave it off. A second
        // reaction to the same key would turn it on again.
        Assert.False(ui.musicToggle.IsActive);
        Assert.Equal(0, casts);
    }

    [Fact]
    public void OnceThePanelIsClosedTheSeaCastsAgain()
    {
        OpenSettings();
        // Single throws unless exactly one child is named Close, so renaming or doubling that
        // button fails here and not in a later check.
        world.Click(world.Game.Hud.SettingsBox.Transform.Children.Single(c => c.SceneObject.Name == "Close").SceneObject);
        world.RunUntil(() => !Settings.ActiveSelf, 1f);
        Assert.Null(world.Scene.Ui.FocusScope);

        world.Click(Sea);
        world.Frame();

        Assert.Equal(1, casts);
    }

    /// <summary>
    /// Brings up the named panel by its own route and returns its root object once it is fully
    /// visible. Names without a case of their own, such as "rating dialog", fall to the default
    /// branch.
    /// </summary>
    private SceneObject Open(string panel)
    {
        var ui = world.Game.Hud.Ui;
        SceneObject shown;
        switch (panel)
        {
            case "settings":
                OpenSettings();
                shown = Settings;
                break;
            case "album":
                OpenSettings();
                // The album is reached through the settings panel, so this route begins with the
                // settings open.
                world.Click(world.Game.Hud.AlbumButton.SceneObject);
                shown = world.Game.Hud.Album;
                break;
            case "referral screen":
                world.Click(world.Game.Referrals.Open.SceneObject);
                shown = world.Game.Referrals.Panel;
                break;
            case "tutorial":
                // As on the first run.
                ui.TutorialUi!.SetActive(true);
                shown = ui.TutorialUi;
                break;
            default:
                world.Game.RatingDialog.LaunchReviewFlow(new ReviewInfo("rating"));
                shown = world.Game.RatingDialog.SceneObject;
                break;
        }

        // A panel without an OpacityGroup has no fade to wait for and passes at once; the others
        // must reach an alpha of 1.
        world.RunUntil(() => shown.GetComponent<OpacityGroup>() is not { } group || group.Alpha >= 1f, 1f);
        Assert.True(shown.ActiveSelf);
        return shown;
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("album")]
    [InlineData("referral screen")]
    [InlineData("tutorial")]
    [InlineData("rating dialog")]
    public void EscapeClosesTheOpenPanelAndTheSeaCastsAgain(string panel)
    {
        var shown = Open(panel);

        world.Scene.TapKey(Key.Escape);
        world.RunUntil(() => !shown.ActiveSelf, 1f);

        Assert.False(shown.ActiveSelf);
        Assert.Null(world.Scene.Ui.FocusScope);
        // Matters for the album, which was opened from the settings: one Escape must not leave the
        // settings showing underneath.
        Assert.False(Settings.ActiveSelf);
        // Checked before the click, so that the single cast counted below can only come from the
        // click and not from Escape.
        Assert.Equal(0, casts);
        world.Click(Sea);
        world.Frame();
        Assert.Equal(1, casts);
    }

    [Fact]
    public void EscapeWithNoPanelOpenOpensThePauseAndNothingElse()
    {
        var ui = world.Game.Hud.Ui;
        // Collects the HUD's direct children and the rating dialog up front, so a panel added
        // there later is covered without changing this test.
        var panels = ui.Transform.Children.Select(c => c.SceneObject).Append(world.Game.RatingDialog.SceneObject).ToList();

        world.Scene.TapKey(Key.Escape);
        world.Scene.RunFrames(30);

        Assert.All(panels, p => Assert.False(p.ActiveSelf, p.Name));
        Assert.True(world.Scene.IsPaused);
        // The pause panel holds the focus scope, which keeps Tab inside it while the game is
        // paused.
        Assert.Same(world.Game.Pause.panel!.Transform, world.Scene.Ui.FocusScope);
        Assert.Equal(0, casts);
        Assert.Equal(DivePhase.Idle, DivingManager.Instance.Phase);
        Assert.True(ui.musicToggle!.IsActive);
    }

    [Fact]
    public void EnterOnAFocusedCardBuysTheUpgradeAndDoesNotCast()
    {
        var game = GameManager.Instance;
        game.Money = new BigAmount(100);
        // From level 1 a balance of 100 pays for the next hook level, so the card can react to the
        // press.
        game.HookLevel = 1;
        var hookCard = world.Game.Hud.Ui.hook!.SceneObject.GetComponent<Button>()!;
        // Ends only when Tab reaches the hook card, which depends on the card being affordable.
        while (world.Scene.Ui.Focused != hookCard)
        {
            world.Scene.TapKey(Key.Tab);
        }

        world.Scene.TapKey(Key.Enter);
        world.Scene.RunFrames(60);

        // Exactly one level up: Enter must buy once, and the frames run above would reveal a
        // second purchase.
        Assert.Equal(2, game.HookLevel);
        Assert.Equal(0, casts);
        Assert.Equal(SceneLayout.StartEnergy, game.Energy);
    }

    [Fact]
    public void TabGoesThroughTheHudsButtonsInReadingOrder()
    {
        // Cards the player can buy take part in the round, like every button that could react.
        GameManager.Instance.Money = new BigAmount(1e12);
        // Switched on by hand so that the redeem button takes part in the round without waiting
        // for an amount to build up.
        world.Game.Hud.Redeem.SceneObject.GetComponent<Button>()!.Interactable = true;
        world.Frame();
        var names = new List<string>();
        // Six buttons make up the round, so the seventh press must come back to SettingsButton and
        // prove the wrap.
        for (var i = 0; i < 7; i++)
        {
            world.Scene.TapKey(Key.Tab);
            names.Add(world.Scene.Ui.Focused!.SceneObject.Name);
        }

        Assert.Equal(["SettingsButton", "RedeemButton", "InviteButton", "Gift", "HookCard", "LineCard", "SettingsButton"], names);
        Assert.Equal(0, casts);
    }

    [Fact]
    public void TabNeverStopsOnTheWholeScreenOfTheMeter()
    {
        // A set is enough here, as only the places where the focus stops count, not their order or
        // how often they come up.
        var stops = new HashSet<Button>();
        for (var i = 0; i < 12; i++)
        {
            world.Scene.TapKey(Key.Tab);
            stops.Add(world.Scene.Ui.Focused!);
        }

        Assert.DoesNotContain(world.Game.Meter.GetComponent<Button>()!, stops);
        // Guards against an empty pass: the meter would also be missing from the stops if Tab
        // reached none of the HUD's buttons.
        Assert.Contains(world.Game.Hud.SettingsButton, stops);
        Assert.Equal(0, casts);
    }

    [Fact]
    public void WithoutEnergyAPressOnTheSeaSaysWhenTheNextEnergyComes()
    {
        GameManager.Instance.Energy = 0;
        world.Frame();

        world.Click(Sea);
        world.Frame();

        Assert.Equal(0, casts);
        // Only the start of the text is compared, because the rest of the countdown depends on how
        // many frames have run.
        Assert.StartsWith("No energy left! Next one in 01:", world.Game.Hud.Toasts.Showing);
    }

    public void Dispose() => world.Dispose();
}
