using System.Globalization;
using System.Text;
using Deepcast.Desktop.Drawing;
using Deepcast.Game.Dive;

namespace Deepcast.Desktop.Diagnostics;

/// <summary>One frame of the <see cref="FrameLedger"/>.</summary>
internal readonly record struct FrameRecord
{
    public const int UpdatePart = 0, DrawingPart = 1, ShowingPart = 2, HostPart = 3;

    /// <summary>When the frame started, in seconds since the ledger began.</summary>
    public double Seconds { get; init; }

    /// <summary>From this frame's start to the next one's.</summary>
    public double Milliseconds { get; init; }

    /// <summary>The frame limiter's wait for the next frame period, apart from the work.</summary>
    public double WaitMilliseconds { get; init; }

    /// <summary>The host's own work outside the scene's frame: reading input, feeding the sound device.</summary>
    public double HostMilliseconds { get; init; }

    /// <summary>The scene's update: everything of its frame but the drawing.</summary>
    public double UpdateMilliseconds { get; init; }

    /// <summary>The drawing, its showing included.</summary>
    public RenderedFrame Drawing { get; init; }

    public int Collections { get; init; }

    /// <summary>The oldest generation collected, -1 for none.</summary>
    public int HighestGeneration { get; init; }

    public double PauseMilliseconds { get; init; }

    public int MainThreadMethods { get; init; }

    /// <summary>Methods compiled on any thread, the main one included.</summary>
    public int Methods { get; init; }

    /// <summary>Time spent compiling methods on all threads.</summary>
    public double CompilingMilliseconds { get; init; }

    public int LogLines { get; init; }

    /// <summary>Bytes allocated on the main thread in the frame.</summary>
    public long MainThreadBytes { get; init; }

    /// <summary>Bytes allocated in the frame by every thread of the process.</summary>
    public long ProcessBytes { get; init; }

    /// <summary>Where the throw stood; none without a dive in the scene.</summary>
    public DivePhase? Phase { get; init; }

    /// <summary>The last log line written by then.</summary>
    public string? LastLog { get; init; }

    /// <summary>The part that took most of the frame: update, drawing (without showing), showing or host.</summary>
    public int LongestPart
    {
        get
        {
            Span<double> parts = [UpdateMilliseconds, Drawing.Milliseconds - Drawing.PresentMilliseconds, Drawing.PresentMilliseconds, HostMilliseconds];
            var longest = 0;
            for (var i = 1; i < parts.Length; i++)
            {
                if (parts[i] > parts[longest])
                    longest = i;
            }
            return longest;
        }
    }

    /// <summary>The frame's report line.</summary>
    public string Describe(int number)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"deepcast: long frame {number} at {Seconds:0.00} s: {Milliseconds:0.0} ms = update {UpdateMilliseconds:0.0} + drawing {Drawing.Milliseconds - Drawing.PresentMilliseconds:0.0} "
            + $"(issue {Drawing.IssueMilliseconds:0.0}) + showing {Drawing.PresentMilliseconds:0.0} + host {HostMilliseconds:0.0} + wait {WaitMilliseconds:0.0}");
        if (Methods > 0)
            text.Append(CultureInfo.InvariantCulture, $"; compiled {MainThreadMethods} on the main thread, {Methods} in all, {CompilingMilliseconds:0.0} ms");
        if (Collections > 0)
            text.Append(CultureInfo.InvariantCulture, $"; {Collections} collections up to gen{HighestGeneration}, pause {PauseMilliseconds:0.0} ms");
        if (Drawing.Uploads > 0)
            text.Append(CultureInfo.InvariantCulture, $"; {Drawing.Uploads} sprites uploaded");
        if (Drawing.AtlasMilliseconds > 1)
            text.Append(CultureInfo.InvariantCulture, $"; font atlas {Drawing.AtlasMilliseconds:0.0} ms");
        if (Drawing.StillRedrawn)
            text.Append("; still layer drawn anew");
        text.Append(CultureInfo.InvariantCulture, $"; fill {Drawing.FilledPixels:0} px in {Drawing.Quads} quads, {Drawing.Canvases} canvases, drawn {Drawing.Plan}");
        text.Append(CultureInfo.InvariantCulture, $"; phase {Phase?.ToString() ?? "none"}");
        if (LogLines > 0)
            text.Append(CultureInfo.InvariantCulture, $"; {LogLines} log lines");
        if (MainThreadBytes > 0)
            text.Append(CultureInfo.InvariantCulture, $"; {MainThreadBytes} B allocated on the main thread");
        if (LastLog is { } log)
            text.Append(CultureInfo.InvariantCulture, $"; last log \"{(log.Length > 60 ? log[..60] + "…" : log)}\"");
        return text.ToString();
    }
}
