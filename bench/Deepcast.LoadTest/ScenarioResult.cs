namespace Deepcast.LoadTest;

/// <summary>What one scenario measured: the requests that succeeded, their rate and latency percentiles.</summary>
public sealed record ScenarioResult(
    string Name,
    int Succeeded,
    int Failed,
    string? FirstFailure,
    TimeSpan Elapsed,
    bool HitTimeCap,
    TimeSpan P50,
    TimeSpan P99)
{
    /// <summary>Processor time the server process spent per successful request, all its threads together.</summary>
    public TimeSpan ServerCpuPerRequest { get; init; }

    /// <summary>Successful requests per second over the whole scenario.</summary>
    public double RequestsPerSecond => Elapsed > TimeSpan.Zero ? Succeeded / Elapsed.TotalSeconds : 0;

    /// <summary>One line of the report table.</summary>
    public string ToRow() =>
        $"{Name,-24} {Succeeded,8} {Failed,6} {RequestsPerSecond,10:F0} {P50.TotalMilliseconds,8:F2} {P99.TotalMilliseconds,8:F2} {ServerCpuPerRequest.TotalMicroseconds,10:F0}" +
        (HitTimeCap ? "  (time cap hit)" : "") +
        (FirstFailure is null ? "" : $"  first failure: {FirstFailure}");

    /// <summary>The header above <see cref="ToRow"/> lines.</summary>
    public static string Header =>
        $"{"scenario",-24} {"ok",8} {"failed",6} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"server µs",10}";
}
