using Deepcast.Engine.Events;
using Deepcast.Engine.Scenes;


namespace Deepcast.Game.Scene;

/// <summary>Lets the scene's wiring act when the game quits, before the objects go.</summary>
internal sealed class QuitEvents : Component
{
    /// <summary>Raised once, when the game quits.</summary>
    public EventList OnQuit { get; } = new();

    /// <inheritdoc/>
    protected override void OnApplicationQuit() => OnQuit.Raise();
}
