namespace Deepcast.Engine.Time;

/// <summary>
/// A clock moved by hand. <see cref="Step(float)"/> moves it at once and the next frame uses that step;
/// a frame without a step moves it by <see cref="FrameDuration"/>.
/// </summary>
public sealed class ManualClock : IClock
{
    private double time;
    private float pendingStep;
    private bool stepped;

    /// <summary>The step of a frame that nobody stepped by hand; 1/60 s unless changed.</summary>
    public float FrameDuration { get; set; } = 1f / 60f;

    public float DeltaTime { get; private set; }

    public float Time => (float)time;

    /// <summary>Steps by <see cref="FrameDuration"/>.</summary>
    public void Step() => Step(FrameDuration);

    /// <summary>Moves time on by <paramref name="seconds"/> now; the next frame lasts every step made since the last frame.</summary>
    public void Step(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock step must be a finite number of seconds, 0 or more.");
        pendingStep += seconds;
        stepped = true;
        time += seconds;
        DeltaTime = pendingStep;
    }

    public void Tick()
    {
        if (!stepped)
            Step();
        DeltaTime = pendingStep;
        pendingStep = 0f;
        stepped = false;
    }
}
