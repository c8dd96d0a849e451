using System.Diagnostics;

namespace Deepcast.Engine;

/// <summary>
/// The host's clock: each frame lasts the real time since the previous one, clamped so that a suspended
/// machine or a long stall does not make tweens and timers jump.
/// </summary>
public sealed class RealTimeClock : IClock
{
    readonly Stopwatch stopwatch = Stopwatch.StartNew();
    double time;
    TimeSpan last;
    bool ticked;

    /// <summary>The longest a single frame may last, in seconds (0.1 s unless changed).</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;

    public float DeltaTime { get; private set; }

    public float Time => (float)time;

    public void Tick()
    {
        var now = stopwatch.Elapsed;
        float delta = ticked ? (float)(now - last).TotalSeconds : 0f;
        ticked = true;
        last = now;
        DeltaTime = Math.Clamp(delta, 0f, MaxDeltaTime);
        time += DeltaTime;
    }
}
