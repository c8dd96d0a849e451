using Deepcast.Engine;

namespace Deepcast.Desktop;

/// <summary>Fills the scene before the first frame: the host's test card when asked for, else the game.</summary>
internal static class SceneSetup
{
    public static void Build(Scene scene, LaunchOptions options)
    {
        if (options.TestCard)
        {
            TestCard.Build(scene);
            return;
        }
        scene.Log.Warning("The game's scene is not part of this build yet: showing an empty sea");
    }
}
