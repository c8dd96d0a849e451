using System.Numerics;
using Deepcast.Engine;

namespace Deepcast.Game.Dive;

/// <summary>
/// One move of up to four values toward a goal, timed exactly like one of the engine's tweens: it first
/// advances on the frame after the one it was made in, waits out its delay, reads its start value when the
/// delay is over, and its value is the eased share of the time since then. It is held by value, so the
/// moves the dive starts every frame (steering, sea colour, swim legs, wiggles) allocate nothing.
/// </summary>
internal struct GlideLeg
{
    Vector4 start;
    Vector4 goal;
    readonly float duration;
    readonly float delay;
    readonly Ease ease;
    readonly bool shortestTurn;
    readonly long createdFrame;
    double elapsed;
    bool started;

    /// <param name="shortestTurn">The values are angles in degrees, reached by the shortest turn.</param>
    public GlideLeg(Vector4 goal, float duration, float delay, Ease ease, long frame, bool shortestTurn = false)
    {
        if (!(duration >= 0f) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A move lasts a finite number of seconds, 0 or more.");
        if (!(delay >= 0f) || float.IsInfinity(delay))
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "A move waits a finite number of seconds, 0 or more.");
        this.goal = goal;
        this.duration = duration;
        this.delay = delay;
        this.ease = ease;
        this.shortestTurn = shortestTurn;
        createdFrame = frame;
        IsLive = true;
    }

    /// <summary>Made and neither finished nor stopped.</summary>
    public bool IsLive { get; private set; }

    /// <summary>Stops the move where it is.</summary>
    public void Stop() => IsLive = false;

    /// <summary>
    /// Advances by the frame's time and writes the move's value into <paramref name="value"/>; false when
    /// it wrote nothing (not live, made this frame, or still waiting). <paramref name="completed"/> is set
    /// after the final value.
    /// </summary>
    public bool Advance(ref Vector4 value, float deltaTime, long frame, out bool completed)
    {
        completed = false;
        if (!IsLive || createdFrame >= frame)
            return false;
        elapsed += deltaTime;
        if (!started)
        {
            if (elapsed < delay)
                return false;
            started = true;
            start = value;
            if (shortestTurn)
                goal = start + new Vector4(Angles.DeltaAngle(start.X, goal.X), Angles.DeltaAngle(start.Y, goal.Y), Angles.DeltaAngle(start.Z, goal.Z), 0f);
        }
        double t = elapsed - delay;
        bool done = duration <= 0f || t >= duration;
        float progress = done ? 1f : (float)(t / duration);
        value = start + (goal - start) * Easing.Evaluate(ease, progress);
        if (done)
        {
            IsLive = false;
            completed = true;
        }
        return true;
    }
}
