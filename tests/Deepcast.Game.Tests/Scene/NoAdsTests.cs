/*
 * Replaces the ad unit ids before the first frame, then clicks two offers, the gift button and the
 * double-money button of the collection screen, and expects the not-ready toast from both.
 * SceneWorld.TakeTheCatch then finishes the collection, so the 25 put on the lure must reach the
 * purse undoubled.
 */
using Deepcast.Engine.Logging;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Tests.Scene;

/// <summary>A game whose ad SDK cannot start: it plays on without ads, and every offer says the video is not ready.</summary>
public sealed class NoAdsTests : IDisposable
{
    private readonly SceneWorld world = new();

    public NoAdsTests()
    {
        // The field initialiser has already built the scene and made it current, so Instance finds
        // this scene's handler.
        var adapter = AdMediationHandler.Instance;
        adapter.interstitialAdUnits = [""];
        adapter.rewardedVideoAdUnits = [""];
    }

    [Fact]
    public void EveryOfferShowsTheToastAndTheCatchIsStillCollected()
    {
        world.RunUntil(() => world.Clock.Time > 5f, 6f);
        Assert.True(world.Logs.Contains(LogLevel.Warning, "Without a non-empty ad unit id the ad SDK will not be initialised"));
        var screen = world.Game.Collect;
        var toasts = world.Game.Hud.Toasts;

        world.Click(world.Game.Ads.GiftButton.SceneObject);
        world.Frame();
        Assert.Equal(AdManager.VideoNotReady, toasts.Showing);
        LureManager.Instance.CollectedMoney = 25;
        screen.Root.SetActive(true);
        world.Frame();
        Assert.False(world.Game.Ads.Overlay.IsShowing);
        // The first toast has to go before the second click, or the assertion after it could pass
        // on the old text.
        world.RunUntil(() => toasts.Showing is null, 5f);
        world.Click(screen.DoubleMoneyButton);
        world.Frame();
        Assert.Equal(AdManager.VideoNotReady, toasts.Showing);
        Assert.True(screen.MoneyPanel.ActiveSelf);

        world.RunUntil(() => world.Game.Meter.ActiveSelf && !screen.Root.ActiveSelf, 5f, world.TakeTheCatch);
        Assert.Equal(25.0, GameManager.Instance.Money.ToDouble());
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    public void Dispose() => world.Dispose();
}
