using System.Diagnostics;

namespace Deepcast.Engine.Time;

/// <summary>
/// The host's clock: each frame lasts the real time since the previous one, clamped so that a suspended
/// machine or a long stall does not make tweens and timers jump.
/// </summary>
public sealed class RealTimeClock : IClock
{
    private readonly Func<TimeSpan> now;
    private double time;
    private TimeSpan last;
    private bool ticked;

    /// <param name="now">The monotonic time source; a stopwatch started now unless given.</param>
    public RealTimeClock(Func<TimeSpan>? now = null)
    {
        if (now is null)
        {
            var stopwatch = Stopwatch.StartNew();
            now = () => stopwatch.Elapsed;
        }
        this.now = now;
    }

    /// <summary>The longest a single frame may last, in seconds (0.1 s unless changed).</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    public float DeltaTime { get; private set; }

    public float Time => (float)time;

    public void Tick()
    {
        var current = now();
        var delta = ticked ? (float)(current - last).TotalSeconds : 0f;
        ticked = true;
        last = current;
        DeltaTime = Math.Clamp(delta, 0f, MaxDeltaTime);
        time += DeltaTime;
    }
}
