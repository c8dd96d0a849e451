using Deepcast.Game.Ads;
using Deepcast.Game.Core;

namespace Deepcast.Game.Tests.Scene;

/// <summary>A hook level the table unlocks by an advertisement, bought from the HUD's card through a real video of the local network.</summary>
public sealed class AdUpgradeTests : IDisposable
{
    private readonly SceneWorld world = new();

    [Fact]
    public void TheHookCardOfAnAdLevelPlaysAVideoAndTheLevelRisesWhenItClosesWithoutCharging()
    {
        var game = GameManager.Instance;
        world.Frame();
        // Level 3 of the shipped hook table is unlocked by an advertisement.
        game.HookLevel = 3;
        game.Money = 5000;
        var card = world.Game.Hud.Ui.hook!.SceneObject;

        // Before the network has a video the card only says so.
        world.Click(card);
        world.Frame();
        Assert.Equal(AdManager.VideoNotReady, world.Game.Hud.Toasts.Showing);
        Assert.Equal(3, game.HookLevel);

        world.RunUntil(() => AdMediationHandler.Instance.IsRewardedVideoReady(), 10f);
        world.Click(card);
        Assert.True(world.Game.Ads.Overlay.IsShowing);
        Assert.Equal(3, game.HookLevel);
        world.WatchTheVideo();

        Assert.Equal(4, game.HookLevel);
        Assert.Equal(5000.0, game.Money.ToDouble());
    }

    public void Dispose() => world.Dispose();
}
