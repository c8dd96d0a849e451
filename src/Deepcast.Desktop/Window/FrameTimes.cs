using System.Diagnostics;

namespace Deepcast.Desktop;

/// <summary>
/// The real time between the starts of successive frames, kept to report how steadily the window runs:
/// median, 99th percentile and worst, in milliseconds.
/// </summary>
internal sealed class FrameTimes
{
    readonly List<double> milliseconds = new(capacity: 1 << 16);
    long last = -1;

    /// <summary>Marks the start of a frame.</summary>
    public void FrameStarted()
    {
        var now = Stopwatch.GetTimestamp();
        if (last >= 0)
            milliseconds.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        last = now;
    }

    /// <summary>Frame lengths measured so far.</summary>
    public int Count => milliseconds.Count;

    /// <summary>The value below which <paramref name="percent"/> per cent of the frames lie.</summary>
    public double Percentile(double percent)
    {
        if (milliseconds.Count == 0)
            return 0;
        var sorted = milliseconds.Order().ToArray();
        var index = (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }

    /// <summary>The report line.</summary>
    public string Summary() => FormattableString.Invariant(
        $"deepcast: frame times over {Count} frames: median {Percentile(50):0.00} ms, 99th percentile {Percentile(99):0.00} ms, worst {Percentile(100):0.00} ms");
}
