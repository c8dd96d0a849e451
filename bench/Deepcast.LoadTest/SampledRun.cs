namespace Deepcast.LoadTest;

/// <summary>
/// A scenario's result with when each request was sent and how long its answer took (stopwatch ticks; a failed
/// request has the latency -1), to read the latencies of one stretch of the run.
/// </summary>
public sealed record SampledRun(ScenarioResult Result, long[] Starts, long[] Latencies)
{
    /// <summary>The successful requests sent from <paramref name="from"/> to <paramref name="to"/> (stopwatch timestamps).</summary>
    public long[] Between(long from, long to) =>
        [.. Starts.Zip(Latencies).Where(s => s.First >= from && s.First <= to && s.Second > 0).Select(s => s.Second).Order()];
}
