using System.Diagnostics;

namespace Deepcast.Desktop.Window;

/// <summary>
/// Durations measured once a frame, kept to report how steadily the window runs: median, 99th percentile
/// and worst, in milliseconds. Used for the time between frame starts and for the time the renderer takes
/// to issue its drawing.
/// </summary>
internal sealed class FrameTimes(string what)
{
    private readonly List<double> milliseconds = new(capacity: 1 << 16);
    private long last = -1;

    /// <summary>Marks the start of a frame: the time since the previous mark is one sample.</summary>
    public void Mark()
    {
        var now = Stopwatch.GetTimestamp();
        if (last >= 0)
            Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
        last = now;
    }

    /// <summary>Adds one sample.</summary>
    public void Add(double sample) => milliseconds.Add(sample);

    /// <summary>Samples so far.</summary>
    public int Count => milliseconds.Count;

    /// <summary>The value below which <paramref name="percent"/> per cent of the samples lie.</summary>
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
        $"deepcast: {what} over {Count} frames: median {Percentile(50):0.000} ms, 99th percentile {Percentile(99):0.000} ms, worst {Percentile(100):0.000} ms");
}
