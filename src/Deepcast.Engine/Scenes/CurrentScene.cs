namespace Deepcast.Engine.Scenes;

/// <summary>While it lasts, a scene is <see cref="Scene.Current"/>; disposing it puts back the one before.</summary>
public readonly struct CurrentScene : IDisposable
{
    private readonly Scene? previous;
    private readonly bool acrossAwaits;

    internal CurrentScene(Scene? previous, bool acrossAwaits)
    {
        this.previous = previous;
        this.acrossAwaits = acrossAwaits;
    }

    public void Dispose() => Scene.Leave(previous, acrossAwaits);
}
