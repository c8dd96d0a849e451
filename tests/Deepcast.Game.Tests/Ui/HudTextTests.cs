/*
 * Moves the game state behind the HUD and compares the label texts with literal strings. xUnit
 * builds a new instance per test case, so the constructor gives every case its own SceneWorld with
 * one frame already run, and Dispose ends it. The singletons reached through Instance belong to
 * that world, so a world must exist before they are used.
 */
using System.Numerics;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Tests.Scene;

namespace Deepcast.Game.Tests.Ui;

/// <summary>The HUD's counters and balances as the player reads them.</summary>
public sealed class HudTextTests : IDisposable
{
    private readonly SceneWorld world = new();

    public HudTextTests()
    {
        world.Frame();
    }

    [Theory]
    [InlineData(999.9f, "999m")]
    [InlineData(1000f, "1Km")]
    [InlineData(1500f, "1.50Km")]
    [InlineData(12345f, "12.3Km")]
    [InlineData(0.4f, "0m")]
    public void TheDepthReadsInWholeMetresWithTheAmountSuffix(float metres, string text)
    {
        var diving = DivingManager.Instance;
        // The depth is counted from StartPoint downwards, so both are negated together: 1500
        // metres puts y at -(StartPoint + 1500) and the label reads 1.50Km.
        diving.Transform.Position = new Vector3(0f, -(diving.StartPoint + metres), 0f);

        // Raised by hand, since no dive is running here to raise it.
        diving.WhileDiving.Raise();

        Assert.Equal(text, world.Game.Hud.Ui.distance!.Text);
    }

    [Fact]
    public void TheCatchCounterCountsTheDiveAgainstTheHookAndANewDiveStartsAtZero()
    {
        var ui = world.Game.Hud.Ui;
        var diving = DivingManager.Instance;
        var hook = GameManager.Instance.Hook;
        // The scene counts each hooked fish on the dive from the lure's event, as a catch does.
        LureManager.Instance.OnCatch.Raise();
        LureManager.Instance.OnCatch.Raise();
        Assert.Equal($"2/{hook}", ui.fishes!.Text);

        diving.OnStartDive.Raise();

        // The two catches are gone, while the hook part of the text stays as it was.
        Assert.Equal($"0/{hook}", ui.fishes.Text);
        Assert.Equal("0m", ui.distance!.Text);
    }

    [Fact]
    public void BalancesAndTheRedeemAmountShowTheirDisplayText()
    {
        var game = GameManager.Instance;
        game.Money = new BigAmount(12345);
        game.Diamonds = new BigAmount(7);
        game.Redeem = new BigAmount(1500);

        Assert.Equal("12.3K", world.Game.Hud.Ui.money!.Text);
        Assert.Equal("7", world.Game.Hud.Ui.coins!.Text);
        Assert.Equal("1.50K", world.Game.Hud.Redeem.priceText!.Text);
    }

    public void Dispose() => world.Dispose();
}
