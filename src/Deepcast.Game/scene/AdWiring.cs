using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Platform;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// Advertising: the ad network and its adapter on one object, the ad policy among the managers, the gift
/// button under the invite button, and their wiring: the rewarded videos pay the ad-unlocked upgrades, the gift
/// gives a few diamonds and starts its cooldown, a click during the cooldown says how long is left.
/// </summary>
internal static class AdWiring
{
    /// <summary>The interstitial ad unit of the game.</summary>
    public const string InterstitialUnit = "deepcast-interstitial";

    /// <summary>The rewarded-video ad unit of the game.</summary>
    public const string RewardedUnit = "deepcast-rewarded";

    /// <summary>Diamonds one gift video gives.</summary>
    public const ulong GiftDiamonds = 5;

    /// <summary>Seconds between two gifts.</summary>
    public const float GiftCooldownSeconds = 180f;

    /// <summary>The ads are drawn over everything else, toasts included.</summary>
    private const int OverlaySortOrder = 100;

    /// <summary>Creates the ad managers (inside the scene's load, after the game manager and the timers).</summary>
    public static AdScene Create(Engine.Scenes.Scene scene, SceneObject managers, SceneArt art, Func<SceneObject, IAdPage, IAdMediationSdk> adSdk)
    {
        var overlay = AdPage.Create(scene, OverlaySortOrder);
        // The adapter sits on the SDK manager's own object, where the manager hands it the configuration.
        var ads = scene.CreateObject("Ads");
        var sdk = adSdk(ads, overlay);
        ads.AddComponent<AdMediationHandler>(h =>
        {
            h.loadInterval = 1f;
            h.requestInterval = 1f;
            h.interstitialAdUnits = [InterstitialUnit];
            h.rewardedVideoAdUnits = [RewardedUnit];
        });
        managers.AddComponent<AdManager>(a => a.ChanceToShowInterstitialAd = 0.3f);

        // At the right under the invite button: the rod reaches left from its tip over the middle, so the
        // right of the sky stays clear of it at rest. A dark panel like the energy's, its countdown or "READY!"
        // in gold inside it, so the text never stands on the pale sky.
        var hud = UiFactory.ScreenCanvas(scene, "GiftCanvas", SceneLayout.CanvasOrder.Hud);
        var gift = UiFactory.Image(hud.Transform, "Gift", art.Panel, new Vector2(-70, -266), new Vector2(84, 108), new Vector2(1f, 1f), slice: art.PanelSlice);
        gift.RaycastTarget = true;
        gift.SceneObject.AddComponent<Button>();
        // A small present: a red box with a golden ribbon, over the word.
        UiFactory.Image(gift.Transform, "Box", null, new Vector2(0, 22), new Vector2(44, 36), color: new Color(0.85f, 0.25f, 0.35f));
        UiFactory.Image(gift.Transform, "Ribbon", null, new Vector2(0, 22), new Vector2(10, 36), color: SceneLayout.Colors.Gold);
        UiFactory.Image(gift.Transform, "Band", null, new Vector2(0, 34), new Vector2(52, 8), color: SceneLayout.Colors.Gold);
        UiFactory.Label(gift.Transform, "Title", "GIFT", new Vector2(0, -12), new Vector2(84, 22), 18, SceneLayout.Colors.Text);
        var counter = UiFactory.Label(gift.Transform, "GiftCounter", RewardedAdManager.Ready, new Vector2(0, -36), new Vector2(80, 24), 18,
            SceneLayout.Colors.Gold);
        var button = gift.SceneObject.AddComponent<RewardedAdManager>(r => r.counter = counter);
        return new AdScene { Sdk = sdk, Overlay = overlay, GiftButton = button, GiftCounter = counter };
    }

    /// <summary>Wires the ads into the game.</summary>
    public static void Wire(AdScene ads, IToast toasts)
    {
        var adapter = AdMediationHandler.Instance;
        var sound = SoundManager.Instance;
        var gameManager = GameManager.Instance;
        var adManager = AdManager.Instance;
        void Toast(string text) => toasts.Show(text);
        adManager.toast = Toast;
        // The ad-unlocked upgrades pay through real videos.
        gameManager.RewardedAds = adManager;

        // An ad brings its own sound: the game's music waits while one is on screen, and goes on where it was.
        void HoldMusic() => sound.Pause(nameof(SoundName.Music));
        void ResumeMusic() => sound.Resume(nameof(SoundName.Music));
        adapter.InterstitialAdEvents.OnInterstitialShown.AddWired(HoldMusic);
        adapter.InterstitialAdEvents.OnInterstitialDismissed.AddWired(ResumeMusic);
        adapter.RewardedVideoAdEvents.OnRewardedVideoShown.AddWired(HoldMusic);
        adapter.RewardedVideoAdEvents.OnRewardedVideoClosed.AddWired(ResumeMusic);

        // The gift: a video, then a few diamonds and the cooldown. Only a video that was shown starts the
        // cooldown, so a gift refused for want of a video can be asked for again at once.
        void GrantGift()
        {
            gameManager.AddCoins(GiftDiamonds, CoinsType.Diamonds);
            gameManager.RewardedAdCooldown = GiftCooldownSeconds;
        }

        ads.GiftButton.OnClick.AddWired(() =>
        {
            adManager.OnCompleteRewardedAd.RemoveAllAdded();
            adManager.OnCompleteRewardedAd.Add(GrantGift);
            adManager.ShowRewardedAd(null);
        });
        ads.GiftButton.OnCooldown.AddWired(() =>
            Toast($"Next gift in {TimeCounter.Instance.GetCountdown(ads.GiftButton.timerName)}"));
    }
}
