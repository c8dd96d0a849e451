namespace Deepcast.Game.Core;

/// <summary>The play state: the lure is steered only in <see cref="Play"/>.</summary>
public enum GameState
{
    /// <summary>No throw is being played.</summary>
    Over = 0,

    /// <summary>A run is being played.</summary>
    Play = 1,
}
