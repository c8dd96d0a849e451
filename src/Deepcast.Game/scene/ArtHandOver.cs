using Deepcast.Engine.Scenes;


namespace Deepcast.Game.Scene;

/// <summary>
/// Once the first frame is on the screen (it shows no fish, and the start has enough to do): has the fish
/// pictures drawn on other threads and the freshly drawn ones kept in the art cache, hands the fish to the
/// renderer on the main thread as soon as they are finished, then rests. A throw or the album that needs
/// them earlier waits for them (<see cref="SceneArt.ShowFish"/>). A game closed before that still leaves the
/// art cache written for its next start. A drawing that fails is reported once and not waited for again.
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
        Art.SaveToCache();
        try
        {
            if (Art.ShowFishWhenDrawn())
            {
                Enabled = false;
            }
        }
        catch (Exception e)
        {
            // A failed drawing stays failed: said once, not on every frame. A throw or the album that needs
            // the fish meets the same failure and says so itself.
            Scene.Log.Error("The fish pictures could not be drawn", e);
            Enabled = false;
        }
    }

    /// <inheritdoc/>
    protected override void OnApplicationQuit() => Art?.SaveToCache().Wait();
}
