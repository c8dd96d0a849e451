using Deepcast.Engine.Events;
using Deepcast.Engine.Scenes;


namespace Deepcast.Game.Ui;

/// <summary>Raises <see cref="onEnable"/> each time its object becomes active, for the scene to start what it shows.</summary>
public sealed class LoadingManager : Component
{
    /// <summary>Raised each time the object becomes active.</summary>
    public EventList onEnable { get; } = new();

    /// <inheritdoc/>
    protected override void OnEnabled() => onEnable.Raise();
}
