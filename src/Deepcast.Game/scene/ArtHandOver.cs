using Deepcast.Engine;

namespace Deepcast.Game.Scene;

/// <summary>
/// Has the fish pictures drawn on other threads once the first frame is on the screen (it shows no fish, and
/// the start has enough to do), hands them to the renderer on the main thread as soon as they are finished,
/// then rests. A throw or the album that needs them earlier waits for them (<see cref="SceneArt.ShowFish"/>).
/// </summary>
public sealed class ArtHandOver : Component
{
    /// <summary>The scene's art (scene value).</summary>
    public SceneArt? Art { get; set; }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (Art is null)
        {
            Enabled = false;
            return;
        }

        if (Scene.FrameCount < 2)
        {
            return;
        }

        Art.PaintFish();
        if (Art.ShowFishWhenDrawn())
        {
            Enabled = false;
        }
    }
}
