using System.Diagnostics.Tracing;
using System.Globalization;

namespace Deepcast.Benchmarks.Dive;

/// <summary>
/// The bytes a hundred whole throws allocate, counted exactly on the thread that plays them
/// (<see cref="GC.GetAllocatedBytesForCurrentThread"/>), after enough throws for every pool to reach its
/// peak and the compiler to settle. BenchmarkDotNet rounds what is left to "0 B a frame"; this does not.
/// With <c>--types</c> the runtime's sampled allocation events name some of the types allocated while counting
/// (the runtime throttles them, so they point at a place to look rather than count it).
/// </summary>
internal static class ThrowAllocationCount
{
    /// <summary>The flag that runs this count instead of BenchmarkDotNet.</summary>
    public const string Flag = "--throw-allocation";

    private const int WarmThrows = 300;
    private const int CountedThrows = 100;

    /// <summary>Plays the throws and prints the count; the exit code is 0 when nothing was allocated.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        var benchmark = new ThrowBenchmarks();
        benchmark.Setup();
        for (var i = 0; i < WarmThrows; i++)
            benchmark.Throw();
        using var types = args.Contains("--types") ? new AllocatedTypes() : null;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < CountedThrows; i++)
            benchmark.Throw();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // The events reach the listener on a thread of their own, a moment later.
        if (types is not null)
            Thread.Sleep(2000);
        types?.Dispose();
        benchmark.Cleanup();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated over {CountedThrows} throws ({CountedThrows * ThrowBenchmarks.FramesPerThrow} frames) after {WarmThrows} warm ones: {bytes} B (goal: 0)"));
        if (types is not null)
        {
            foreach (var (type, (count, size)) in types.ByType.OrderByDescending(t => t.Value.Size))
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {size,8} B in {count,5} × {type}"));
        }
        return bytes == 0 ? 0 : 1;
    }

    /// <summary>The allocations the runtime reports while it listens, summed by type, on every thread (the events come on a thread of their own, whose work is counted too).</summary>
    private sealed class AllocatedTypes : EventListener
    {
        // The GC keyword and the one that reports each object allocated.
        private const EventKeywords Keywords = (EventKeywords)(0x1 | 0x200000);

        private bool enabled;

        public Dictionary<string, (int Count, long Size)> ByType { get; } = new(StringComparer.Ordinal);

        protected override void OnEventSourceCreated(EventSource eventSource)
        {
            if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(eventSource, EventLevel.Verbose, Keywords);
                enabled = true;
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs eventData)
        {
            if (!enabled || eventData.PayloadNames is not { } names)
                return;
            var typeName = names.IndexOf("TypeName");
            var size = names.IndexOf("ObjectSize");
            if (typeName < 0 || size < 0)
                return;
            var type = (string)eventData.Payload![typeName]!;
            var (count, total) = ByType.GetValueOrDefault(type);
            ByType[type] = (count + 1, total + Convert.ToInt64(eventData.Payload[size], CultureInfo.InvariantCulture));
        }

        public override void Dispose()
        {
            enabled = false;
            base.Dispose();
        }
    }
}
