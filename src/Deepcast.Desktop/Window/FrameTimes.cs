using System.Diagnostics;
using System.Globalization;

namespace Deepcast.Desktop.Window;

/// <summary>
/// Durations measured once a frame, kept to report how steadily the window runs: median, 99th percentile
/// and worst, in milliseconds. Used for the time between frame starts, with the frame limiter's wait in
/// each kept beside it, and for the time the renderer takes to issue its drawing.
/// </summary>
internal sealed class FrameTimes(string what)
{
    private readonly List<double> milliseconds = new(capacity: 1 << 16);
    private readonly List<double> waits = new(capacity: 1 << 16);
    private long last = -1;

    /// <summary>
    /// Marks the start of a frame: the time since the previous mark is one sample, of which the frame
    /// limiter waited <paramref name="waitMilliseconds"/>.
    /// </summary>
    public void Mark(double waitMilliseconds = 0)
    {
        var now = Stopwatch.GetTimestamp();
        if (last >= 0)
        {
            Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            waits.Add(waitMilliseconds);
        }
        last = now;
    }

    /// <summary>Adds one sample.</summary>
    public void Add(double sample) => milliseconds.Add(sample);

    /// <summary>Samples so far.</summary>
    public int Count => milliseconds.Count;

    /// <summary>The value below which <paramref name="percent"/> per cent of the samples lie.</summary>
    public double Percentile(double percent) => Percentile(milliseconds, percent);

    /// <summary>The report line.</summary>
    public string Summary() => FormattableString.Invariant(
        $"deepcast: {what} over {Count} frames: median {Percentile(50):0.000} ms, 99th percentile {Percentile(99):0.000} ms, worst {Percentile(100):0.000} ms");

    /// <summary>The report line of the frames' own work: each frame's time without the limiter's wait in it.</summary>
    public string WorkSummary()
    {
        var work = new List<double>(milliseconds.Count);
        var waited = 0.0;
        for (var i = 0; i < waits.Count; i++)
        {
            work.Add(milliseconds[i] - waits[i]);
            waited += waits[i];
        }
        return FormattableString.Invariant(
            $"deepcast: frame work (the limiter's wait taken out) over {work.Count} frames: median {Percentile(work, 50):0.000} ms, 99th percentile {Percentile(work, 99):0.000} ms, worst {Percentile(work, 100):0.000} ms; waited {waited / 1000:0.0} s in all");
    }

    /// <summary>Writes every frame as a line: its start in seconds since the first, its time and the limiter's wait in it, in milliseconds.</summary>
    public void Write(string path)
    {
        using var file = new StreamWriter(path);
        file.WriteLine("seconds milliseconds wait");
        var at = 0.0;
        for (var i = 0; i < milliseconds.Count; i++)
        {
            file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{at / 1000:0.0000} {milliseconds[i]:0.000} {(i < waits.Count ? waits[i] : 0):0.000}"));
            at += milliseconds[i];
        }
    }

    private static double Percentile(List<double> samples, double percent)
    {
        if (samples.Count == 0)
            return 0;
        var sorted = samples.Order().ToArray();
        var index = (int)Math.Ceiling(percent / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(index, 0, sorted.Length - 1)];
    }
}
