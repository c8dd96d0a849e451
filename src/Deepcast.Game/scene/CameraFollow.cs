using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;


namespace Deepcast.Game.Scene;

/// <summary>
/// Glides the camera toward the height that <see cref="Goal"/> names, or leaves it alone when the goal is
/// none. The scene keeps the camera on the diving object from the zoom-out to the end of the pull, so the
/// player sees the fish the lure can reach, and then glides it back up to the resting view. It runs after
/// every frame's tweens, so it has the last word on the camera's height; the zoom (the camera's size) is left
/// to the dive.
/// </summary>
public sealed class CameraFollow : Component
{
    // The height this follower last gave the camera. The dive's own camera tweens write the camera's height
    // every frame, so the glide keeps its own state instead of starting from what a tween just wrote.
    private float? height;

    /// <summary>The camera moved (scene value).</summary>
    public Camera? Camera { get; set; }

    /// <summary>The height to glide to this frame, or none to leave the camera alone (scene wiring).</summary>
    public Func<float?> Goal { get; set; } = static () => null;

    /// <summary>How quickly the camera catches up, per second: the gap shrinks by e^(−sharpness × t).</summary>
    public float Sharpness { get; set; } = 7f;

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        if (Camera is null || Goal() is not { } goal)
        {
            height = null;
            return;
        }

        var position = Camera.Transform.Position;
        var from = height ?? position.Y;
        var blend = 1f - MathF.Exp(-Sharpness * Scene.Clock.DeltaTime);
        var y = from + (goal - from) * blend;
        // Close enough is there: no endless creeping by fractions of a pixel.
        if (MathF.Abs(goal - y) < 0.001f)
        {
            y = goal;
        }

        height = y;
        Camera.Transform.Position = position with { Y = y };
    }
}
