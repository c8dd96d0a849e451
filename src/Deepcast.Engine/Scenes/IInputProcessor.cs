namespace Deepcast.Engine.Scenes;

/// <summary>Work done in the input step at the start of every frame (the UI dispatches its buttons here).</summary>
public interface IInputProcessor
{
    void ProcessInput(Scene scene);
}
