using System.Diagnostics;

namespace Deepcast.Desktop.Window;

/// <summary>
/// Holds the frame rate: before a frame is shown, waits until a frame period has passed since the previous
/// wait ended, as Raylib's own limiter does (sleeping, then spinning the last millisecond, since a sleep
/// overshoots). Kept apart from Raylib's so that the wait is measured on its own, beside the drawing and the
/// showing, and so that a measurement can lift the cap (<c>--uncapped</c>) without changing anything else.
/// </summary>
internal sealed class FrameLimiter(bool uncapped)
{
    private static readonly long SpinTicks = Stopwatch.Frequency / 1000;
    private long last = -1;

    /// <summary>The frames per second held; 0 or less for no cap.</summary>
    public int FrameRate { get; set; } = 60;

    /// <summary>How long the last <see cref="Wait"/> waited, in milliseconds.</summary>
    public double LastWaitMilliseconds { get; private set; }

    /// <summary>Waits out the rest of the frame period.</summary>
    public void Wait()
    {
        var now = Stopwatch.GetTimestamp();
        if (!uncapped && FrameRate > 0 && last >= 0)
        {
            var deadline = last + Stopwatch.Frequency / FrameRate;
            var sleep = deadline - SpinTicks - now;
            if (sleep > 0)
                Thread.Sleep(TimeSpan.FromTicks(sleep * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
            while (Stopwatch.GetTimestamp() < deadline)
                Thread.SpinWait(20);
        }
        last = Stopwatch.GetTimestamp();
        LastWaitMilliseconds = Stopwatch.GetElapsedTime(now, last).TotalMilliseconds;
    }
}
