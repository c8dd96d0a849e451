namespace Deepcast.Game.Dive;

/// <summary>Where a throw of <see cref="DivingManager"/> stands.</summary>
public enum DivePhase
{
    /// <summary>No throw: the view is at the surface.</summary>
    Idle,

    /// <summary>The camera zooms out; the fish are placed as it starts.</summary>
    ZoomingOut,

    /// <summary>The diving object sinks toward the line depth.</summary>
    Sinking,

    /// <summary>The diving object sinks on for the turn's delay before the pull.</summary>
    Turning,

    /// <summary>The diving object is pulled back up.</summary>
    Pulling,

    /// <summary>The view returns to the surface and zooms back in.</summary>
    Surfacing,
}
