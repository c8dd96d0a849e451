using Deepcast.Engine.Rendering;


namespace Deepcast.Game.Dive;

/// <summary>Finds the camera the world is seen through.</summary>
internal static class SceneCamera
{
    /// <summary>The scene's main camera.</summary>
    /// <exception cref="InvalidOperationException">The scene has no live camera.</exception>
    public static Camera Main(Engine.Scenes.Scene scene) =>
        scene.Rendering.MainCamera ?? throw new InvalidOperationException("The scene has no live camera to dive with.");
}
