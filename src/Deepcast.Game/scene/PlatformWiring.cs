using Deepcast.Game.Core;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Scene;

/// <summary>
/// The platform services in the scene: the host's analytics, deep links and calendar handed to the game
/// manager before it is created (its creation subscribes to the links and starts the analytics check), the
/// rating dialog as the in-app review, and the review prompt considered at the end of each collected catch.
/// </summary>
internal static class PlatformWiring
{
    /// <summary>The game manager's platform scene values, set before its creation steps run.</summary>
    public static void Provide(GameManager gameManager, GameSceneOptions options, Engine.Scenes.Scene scene)
    {
        gameManager.Analytics = options.Analytics;
        gameManager.DeepLinks = options.DeepLinks;
        gameManager.Dates = options.Dates;
        // The check completes on the analytics thread; what it tells the scene goes through the main thread.
        gameManager.OnInitializeAnalytics.AddWired(() =>
            scene.MainThread.Post(() => scene.Log.Info($"Analytics is on from frame {scene.FrameCount}")));
    }

    /// <summary>Builds the rating dialog and wires the review prompt.</summary>
    public static void Wire(GameScene game)
    {
        var gameManager = GameManager.Instance;
        var dialog = RatingDialogBuilder.Create(game.Scene, game.Art);
        game.RatingDialog = dialog;
        gameManager.Review = dialog;
        // A player who has just collected a catch is the one to ask; an empty throw, whose collection ends as
        // it opens (with an interstitial on screen), asks nothing.
        var diving = DivingManager.Instance;
        game.Collect.Manager.onEndCollect.AddWired(() =>
        {
            if (diving.FishesNumber > 0)
                gameManager.RequestReviw();
        });
    }
}
