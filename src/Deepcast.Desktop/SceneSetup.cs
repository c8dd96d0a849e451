using Deepcast.Engine;
using Deepcast.Game.Scene;

namespace Deepcast.Desktop;

/// <summary>Fills the scene before the first frame: the game, or the host's test card when asked for.</summary>
internal static class SceneSetup
{
    public static void Build(Scene scene, LaunchOptions options, int seed)
    {
        if (options.TestCard)
        {
            TestCard.Build(scene);
            return;
        }
        var game = new GameSceneOptions { Seed = seed };
        if (options.SettingsDocument is { } document)
            game = game with { SettingsDocument = document };
        GameScene.Build(scene, game);
    }
}
