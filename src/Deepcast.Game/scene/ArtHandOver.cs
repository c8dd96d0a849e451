using Deepcast.Engine;

namespace Deepcast.Game.Scene;

/// <summary>
/// Hands the fish pictures, drawn on other threads while the game starts, to the renderer on the main thread
/// as soon as they are finished, then rests.
/// </summary>
public sealed class ArtHandOver : Component
{
    /// <summary>The scene's art (scene value).</summary>
    public SceneArt? Art { get; set; }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Art is null || Art.ShowFishWhenDrawn())
        {
            Enabled = false;
        }
    }
}
