using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Deepcast.Desktop.Drawing;
using Deepcast.Desktop.Window;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Dive;

namespace Deepcast.Desktop.Diagnostics;

/// <summary>
/// A record of every frame, kept to find where the long ones come from: the time between two frame starts
/// split into the host's own work (input, sound), the scene's update, the drawing and the showing of the
/// frame, beside what else happened in it: garbage collections, methods compiled, sprites uploaded, a font
/// atlas taken in, the still part of the world drawn anew, log lines written, bytes allocated, and where the
/// throw stood.
/// Recording allocates nothing; the report is put together once, at the end.
/// </summary>
internal sealed class FrameLedger : ILogSink
{
    /// <summary>Frames longer than this are reported: the bare window's frame at 60 per second, with a tenth to spare.</summary>
    public const double LongFrameMilliseconds = 18;

    /// <summary>The span at the end of the run over which the process's allocation rate is told.</summary>
    private const double RateSeconds = 60;

    /// <summary>Frames recorded at most (about 36 minutes at 60 frames a second, so a half-hour soak or rest fits); later frames are not recorded.</summary>
    public const int Capacity = 1 << 17;

    /// <summary>What happened in a frame is told by its information lines; the bodies would only cost time to build.</summary>
    public LogLevel MinimumLevel => LogLevel.Info;

    private readonly FrameRecord[] records = new FrameRecord[Capacity];
    private readonly DivingManager? diving;
    private readonly long started = Stopwatch.GetTimestamp();
    private int count;
    private long frameStart = -1;
    private long updateStart;
    private Counters atStart;
    private int logLines;
    private volatile string? lastLog;
    private FrameRecord open;

    /// <summary>Records the frames of <paramref name="scene"/>, whose log lines it counts.</summary>
    public FrameLedger(Scene scene)
    {
        diving = scene.FindFirst<DivingManager>(includeInactive: true);
        scene.Log.AddSink(this);
    }

    /// <summary>Frames recorded so far.</summary>
    public int Count => count;

    /// <summary>One recorded frame, the first being 0.</summary>
    public FrameRecord this[int index] => (uint)index < (uint)count ? records[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A frame starts: the one before it, if any, ends here, the frame limiter having waited <paramref name="waitMilliseconds"/> of it.</summary>
    public void FrameStarting(double waitMilliseconds)
    {
        var now = Stopwatch.GetTimestamp();
        var counters = Counters.Now(logLines);
        if (frameStart >= 0 && count < Capacity)
        {
            var interval = Stopwatch.GetElapsedTime(frameStart, now).TotalMilliseconds;
            records[count++] = open with
            {
                Milliseconds = interval,
                WaitMilliseconds = waitMilliseconds,
                HostMilliseconds = interval - waitMilliseconds - open.UpdateMilliseconds - open.Drawing.Milliseconds,
                Collections = counters.Collections - atStart.Collections,
                HighestGeneration = counters.HighestGeneration(atStart),
                PauseMilliseconds = (counters.Pause - atStart.Pause).TotalMilliseconds,
                MainThreadMethods = (int)(counters.MainThreadMethods - atStart.MainThreadMethods),
                Methods = (int)(counters.Methods - atStart.Methods),
                CompilingMilliseconds = (counters.Compiling - atStart.Compiling).TotalMilliseconds,
                LogLines = counters.LogLines - atStart.LogLines,
                MainThreadBytes = counters.MainThreadBytes - atStart.MainThreadBytes,
                ProcessBytes = counters.ProcessBytes - atStart.ProcessBytes,
            };
        }
        frameStart = now;
        atStart = counters;
        open = new FrameRecord { Seconds = Stopwatch.GetElapsedTime(started, now).TotalSeconds };
    }

    /// <summary>The scene's frame (its update, then its drawing) starts.</summary>
    public void SceneFrameStarting() => updateStart = Stopwatch.GetTimestamp();

    /// <summary>The scene's frame has ended; <paramref name="drawing"/> is what its drawing cost.</summary>
    public void SceneFrameEnded(RenderedFrame drawing)
    {
        var scene = Stopwatch.GetElapsedTime(updateStart).TotalMilliseconds;
        open = open with
        {
            // The limiter waits inside the drawing, before the frame is shown: neither update nor drawing.
            UpdateMilliseconds = scene - drawing.Milliseconds - drawing.WaitMilliseconds,
            Drawing = drawing,
            Phase = diving?.Phase,
            LastLog = lastLog,
        };
    }

    void ILogSink.Write(in LogEntry entry)
    {
        Interlocked.Increment(ref logLines);
        lastLog = entry.Message;
    }

    /// <summary>The report's summary lines: how many frames were long, what took their time and what happened in them.</summary>
    public IReadOnlyList<string> Summary()
    {
        var lines = new List<string>();
        var frames = records.AsSpan(0, count);
        var longOnes = new List<FrameRecord>();
        foreach (var frame in frames)
        {
            if (frame.Milliseconds > LongFrameMilliseconds)
                longOnes.Add(frame);
        }
        var parts = new int[4];
        var (firstSecond, collected, compiled, uploaded, atlas, redrawn, logged) = (0, 0, 0, 0, 0, 0, 0);
        var (methods, mainMethods, uploads, compiling, pauses) = (0, 0, 0, 0.0, 0.0);
        var phases = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var frame in longOnes)
        {
            parts[frame.LongestPart]++;
            firstSecond += frame.Seconds < 1 ? 1 : 0;
            collected += frame.Collections > 0 ? 1 : 0;
            pauses += frame.PauseMilliseconds;
            compiled += frame.MainThreadMethods > 0 ? 1 : 0;
            mainMethods += frame.MainThreadMethods;
            methods += frame.Methods;
            compiling += frame.CompilingMilliseconds;
            uploaded += frame.Drawing.Uploads > 0 ? 1 : 0;
            uploads += frame.Drawing.Uploads;
            atlas += frame.Drawing.AtlasMilliseconds > 1 ? 1 : 0;
            redrawn += frame.Drawing.StillRedrawn ? 1 : 0;
            logged += frame.LogLines > 0 ? 1 : 0;
            var phase = frame.Phase?.ToString() ?? "none";
            phases[phase] = phases.GetValueOrDefault(phase) + 1;
        }
        lines.Add(Invariant($"deepcast: frames over {LongFrameMilliseconds} ms: {longOnes.Count} of {count} ({firstSecond} in the first second); longest part: ")
            + Invariant($"update {parts[FrameRecord.UpdatePart]}, drawing {parts[FrameRecord.DrawingPart]}, showing {parts[FrameRecord.ShowingPart]}, host {parts[FrameRecord.HostPart]}"));
        lines.Add(Invariant($"deepcast: frames over {LongFrameMilliseconds} ms with: garbage collections {collected} (pauses {pauses:0.0} ms), ")
            + Invariant($"methods compiled on the main thread {compiled} ({mainMethods} methods; {methods} on all threads, {compiling:0.0} ms), ")
            + Invariant($"sprite uploads {uploaded} ({uploads}), a font atlas taken in {atlas}, the still layer drawn anew {redrawn}, log lines {logged}; ")
            + Invariant($"phases: {string.Join(", ", phases.Select(p => Invariant($"{p.Key} {p.Value}")))}"));
        var fills = new double[frames.Length];
        var quads = new double[frames.Length];
        long allMethods = 0, laterMethods = 0;
        var laterCompiling = 0.0;
        var allCollections = 0;
        for (var i = 0; i < frames.Length; i++)
        {
            fills[i] = frames[i].Drawing.FilledPixels;
            quads[i] = frames[i].Drawing.Quads;
            allMethods += frames[i].Methods;
            laterMethods += frames[i].Seconds >= 1 ? frames[i].Methods : 0;
            laterCompiling += frames[i].Seconds >= 1 ? frames[i].CompilingMilliseconds : 0;
            allCollections += frames[i].Collections;
        }
        // The same percentiles as the frame times': the heaviest frames' fill beside the longest frames.
        var fill = new FrameTimes("fill");
        foreach (var pixels in fills)
            fill.Add(pixels);
        lines.Add(Invariant($"deepcast: every frame: median fill {Median(fills):0} pixels (99th percentile {fill.Percentile(99):0}, most {fill.Percentile(100):0}) in {Median(quads):0} quads; ")
            + Invariant($"methods compiled {allMethods} ({laterMethods} after the first second, {laterCompiling:0} ms of compiling); garbage collections {allCollections}"));
        lines.Add(Allocation(frames));
        return lines;
    }

    /// <summary>
    /// What the frames allocated: on the main thread over the run and from the second throw's cast on (the
    /// first throw makes what later ones reuse), the whole process over the last minute, and the exceptions
    /// thrown since the start.
    /// </summary>
    private static string Allocation(ReadOnlySpan<FrameRecord> frames)
    {
        long all = 0, later = 0;
        int laterFrames = 0, laterAllocating = 0, casts = 0;
        DivePhase? phase = null;
        foreach (var frame in frames)
        {
            all += frame.MainThreadBytes;
            if (frame.Phase is { } now && now != DivePhase.Idle && phase is null or DivePhase.Idle)
                casts++;
            phase = frame.Phase;
            if (casts < 2)
                continue;
            later += frame.MainThreadBytes;
            laterFrames++;
            laterAllocating += frame.MainThreadBytes > 0 ? 1 : 0;
        }
        var secondThrow = casts >= 2
            ? Invariant($"{later} B from the second throw's cast on ({laterAllocating} of {laterFrames} frames allocating)")
            : "no second throw";
        long lastMinute = 0, lastMinuteMain = 0;
        var end = frames.Length > 0 ? frames[^1].Seconds + (frames[^1].Milliseconds / 1000) : 0;
        var from = end;
        for (var i = frames.Length - 1; i >= 0 && frames[i].Seconds >= end - RateSeconds; i--)
        {
            lastMinute += frames[i].ProcessBytes;
            lastMinuteMain += frames[i].MainThreadBytes;
            from = frames[i].Seconds;
        }
        var seconds = end - from;
        return Invariant($"deepcast: allocated on the main thread {all} B over every frame, {secondThrow}; ")
            + Invariant($"by the whole process {lastMinute} B over the last {seconds:0.0} s ({(seconds > 0 ? lastMinute / seconds / 1024 : 0):0.00} KB/s, the main thread {lastMinuteMain} B of it); ")
            + Invariant($"exceptions thrown since the start {ThrownExceptions.Summary()}");
    }

    /// <summary>One line for each frame longer than <see cref="LongFrameMilliseconds"/>, in order.</summary>
    public IEnumerable<string> LongFrames()
    {
        for (var i = 0; i < count; i++)
        {
            if (records[i].Milliseconds > LongFrameMilliseconds)
                yield return records[i].Describe(i + 1);
        }
    }

    private static double Median(double[] values)
    {
        if (values.Length == 0)
            return 0;
        Array.Sort(values);
        return values[values.Length / 2];
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>The process-wide counters a frame's record is the difference of.</summary>
    private readonly record struct Counters(int Gen0, int Gen1, int Gen2, TimeSpan Pause, long MainThreadMethods, long Methods, TimeSpan Compiling, int LogLines,
        long MainThreadBytes, long ProcessBytes)
    {
        public int Collections => Gen0 + Gen1 + Gen2;

        public static Counters Now(int logLines) => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetTotalPauseDuration(), JitInfo.GetCompiledMethodCount(currentThread: true), JitInfo.GetCompiledMethodCount(),
            JitInfo.GetCompilationTime(), logLines, GC.GetAllocatedBytesForCurrentThread(), GC.GetTotalAllocatedBytes());

        public int HighestGeneration(Counters before) =>
            Gen2 > before.Gen2 ? 2 : Gen1 > before.Gen1 ? 1 : Gen0 > before.Gen0 ? 0 : -1;
    }
}
