using System.Diagnostics;
using System.Globalization;
using System.Text;
using Deepcast.Desktop.Window;

namespace Deepcast.Desktop.Diagnostics;

/// <summary>
/// The moments of a start (Main reached, window open, scene built, first and second frame drawn), marked
/// from any thread and printed with <c>--report-startup</c> as milliseconds after the
/// process started, with the processor time the whole process had used by then: a slow start shows which
/// step holds it up, and on few cores how much work competes with it. Marking only reads the clocks.
/// </summary>
internal static class StartupPhases
{
    private static readonly Lock Gate = new();
    private static readonly List<(string Name, long Timestamp, TimeSpan Processor, long Compiled, TimeSpan Compiling)> Marks = [];

    /// <summary>Notes that <paramref name="name"/> has just happened.</summary>
    public static void Mark(string name)
    {
        var now = Stopwatch.GetTimestamp();
        var processor = Environment.CpuUsage.TotalTime;
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var compiling = System.Runtime.JitInfo.GetCompilationTime();
        lock (Gate)
            Marks.Add((name, now, processor, compiled, compiling));
    }

    /// <summary>The marks so far, in the order they happened, as one line.</summary>
    public static string Summary()
    {
        // The process's start time is read once, here: reading it costs more than a mark should.
        var sinceStart = RaylibWindow.SinceProcessStart();
        var now = Stopwatch.GetTimestamp();
        var text = new StringBuilder("deepcast: start-up phases (ms after process start; processor ms used, methods compiled, ms compiling):");
        lock (Gate)
        {
            foreach (var (name, timestamp, processor, compiled, compiling) in Marks.OrderBy(m => m.Timestamp))
            {
                var at = sinceStart - Stopwatch.GetElapsedTime(timestamp, now).TotalMilliseconds;
                text.Append(CultureInfo.InvariantCulture, $" {name} {at:0.0} ({processor.TotalMilliseconds:0}, {compiled}, {compiling.TotalMilliseconds:0});");
            }
        }
        return text.ToString().TrimEnd(';');
    }
}
