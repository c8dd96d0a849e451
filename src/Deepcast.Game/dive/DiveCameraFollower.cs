using Deepcast.Engine;

namespace Deepcast.Game.Dive;

/// <summary>
/// Keeps the main camera on the diving object while it sinks, turns and rises, so that the player sees the
/// fish the lure can reach. The camera glides onto the object after the zoom-out and follows it vertically;
/// the dive's own camera moves take over again when the view surfaces.
/// </summary>
public sealed class DiveCameraFollower : Component
{
    /// <summary>What the camera follows; the diving object when none is set.</summary>
    public SceneObject? Target { get; set; }

    /// <summary>World units between the followed object and the camera's centre (positive: camera above).</summary>
    public float Offset { get; set; }

    /// <summary>How fast the camera closes the gap, per second; the gap shrinks by e^(−sharpness × t).</summary>
    public float Sharpness { get; set; } = 8f;

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        var diving = DivingManager.Instance;
        if (diving is null || diving.Phase is not (DivePhase.Sinking or DivePhase.Turning or DivePhase.Pulling))
            return;
        var target = Target ?? diving.SceneObject;
        var cameraTransform = SceneCamera.Main(Scene).Transform;
        var position = cameraTransform.Position;
        float goal = target.Transform.Position.Y + Offset;
        float share = 1f - MathF.Exp(-Sharpness * Scene.Clock.DeltaTime);
        cameraTransform.Position = position with { Y = position.Y + (goal - position.Y) * share };
    }
}
