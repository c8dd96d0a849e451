using System.Diagnostics;
using Deepcast.Desktop.Window;
using Deepcast.Engine.Rendering;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// Where one frame's drawing time goes on the main thread: collecting what is drawn, taking in a font atlas,
/// issuing the quads and texts, and showing the frame. Marked by the renderer as it goes.
/// </summary>
internal sealed class DrawTimer
{
    private long started;
    private long refreshing;
    private long issuing;
    private long presenting;
    private TimeSpan collecting;
    private TimeSpan atlas;
    private TimeSpan issue;

    /// <summary>
    /// How long each frame's drawing took to issue on the CPU: collecting and sorting what is drawn, and
    /// handing every quad and text to Raylib. Not counted: starting and clearing the frame and showing it,
    /// where a software GPU makes the caller wait for the previous frame's pixels.
    /// </summary>
    public FrameTimes IssueTimes { get; } = new("draw issue");

    /// <summary>The frame starts: collecting what it draws comes first.</summary>
    public void Start()
    {
        started = Stopwatch.GetTimestamp();
        issue = TimeSpan.Zero;
    }

    public void Collected() => collecting = Stopwatch.GetElapsedTime(started);

    public void AtlasStarted() => refreshing = Stopwatch.GetTimestamp();

    public void AtlasTaken() => atlas = Stopwatch.GetElapsedTime(refreshing);

    public void IssueStarted() => issuing = Stopwatch.GetTimestamp();

    /// <summary>Everything is handed to Raylib: the issue time (collecting included) goes into <see cref="IssueTimes"/>.</summary>
    public void Issued()
    {
        issue = collecting + Stopwatch.GetElapsedTime(issuing);
        IssueTimes.Add(issue.TotalMilliseconds);
    }

    public void Presenting() => presenting = Stopwatch.GetTimestamp();

    /// <summary>The frame is shown: what its drawing cost (the frame limiter's <paramref name="waitMilliseconds"/> before showing it left out), with what the renderer says it did.</summary>
    public RenderedFrame Shown(double waitMilliseconds, bool stillRedrawn, int uploads, int quads, double filled, int canvases, FramePlan plan)
    {
        var shown = Stopwatch.GetTimestamp();
        return new RenderedFrame(Stopwatch.GetElapsedTime(started, shown).TotalMilliseconds - waitMilliseconds, issue.TotalMilliseconds,
            Stopwatch.GetElapsedTime(presenting, shown).TotalMilliseconds, atlas.TotalMilliseconds, stillRedrawn, uploads, quads, filled, canvases, plan, waitMilliseconds);
    }
}
