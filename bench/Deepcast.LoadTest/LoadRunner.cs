using System.Diagnostics;

namespace Deepcast.LoadTest;

/// <summary>
/// Runs one scenario with a fixed number of concurrent clients until a fixed number of requests is done or the
/// time cap is hit, whichever comes first, and measures each request's latency.
/// </summary>
public sealed class LoadRunner(int clients, TimeSpan timeCap)
{
    /// <summary>
    /// Sends <paramref name="requests"/> requests through <paramref name="send"/>, which gets the request's
    /// number and the client's number and throws when the answer is not the expected one.
    /// </summary>
    public async Task<ScenarioResult> RunAsync(string name, int requests, Func<int, int, Task> send) =>
        (await RunSampledAsync(name, requests, send, CancellationToken.None)).Result;

    /// <summary>
    /// As <see cref="RunAsync"/>, and stops early once <paramref name="stop"/> is cancelled; keeps when each request
    /// was sent, so that the latencies of a stretch of the run can be read on their own.
    /// </summary>
    public async Task<SampledRun> RunSampledAsync(string name, int requests, Func<int, int, Task> send, CancellationToken stop)
    {
        var starts = new long[requests];
        var latencies = new long[requests];
        var next = -1;
        var failures = 0;
        string? firstFailure = null;
        using var cap = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cap.CancelAfter(timeCap);

        async Task Client(int client)
        {
            int index;
            while (!cap.IsCancellationRequested && (index = Interlocked.Increment(ref next)) < requests)
            {
                var started = Stopwatch.GetTimestamp();
                starts[index] = started;
                try
                {
                    await send(index, client);
                    latencies[index] = Stopwatch.GetTimestamp() - started;
                }
                catch (Exception e)
                {
                    latencies[index] = -1;
                    if (Interlocked.Increment(ref failures) == 1)
                    {
                        firstFailure = e.Message;
                    }
                }
            }
        }

        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(() => Client(client))));
        clock.Stop();

        var issued = Math.Min(requests, next);
        var done = latencies.Take(issued).Where(ticks => ticks > 0).Order().ToArray();
        var result = new ScenarioResult(
            name,
            done.Length,
            failures,
            firstFailure,
            clock.Elapsed,
            cap.IsCancellationRequested && !stop.IsCancellationRequested && issued < requests,
            Percentile(done, 0.50),
            Percentile(done, 0.99));
        return new SampledRun(result, starts[..issued], latencies[..issued]);
    }

    /// <summary>The latency at <paramref name="fraction"/> of <paramref name="sortedTicks"/> (stopwatch ticks, ascending).</summary>
    internal static TimeSpan Percentile(long[] sortedTicks, double fraction)
    {
        if (sortedTicks.Length == 0)
        {
            return TimeSpan.Zero;
        }
        var rank = (int)Math.Ceiling(fraction * sortedTicks.Length) - 1;
        return TimeSpan.FromTicks(sortedTicks[Math.Clamp(rank, 0, sortedTicks.Length - 1)] * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
    }
}
