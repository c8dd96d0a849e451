namespace Deepcast.Engine.Scenes;

/// <summary>Draws the scene in the render step near the end of every frame; a headless scene has none.</summary>
public interface ISceneRenderer
{
    void Render(Scene scene);
}
