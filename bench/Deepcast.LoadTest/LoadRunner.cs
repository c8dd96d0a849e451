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
    public async Task<ScenarioResult> RunAsync(string name, int requests, Func<int, int, Task> send)
    {
        var latencies = new long[requests];
        var next = -1;
        var failures = 0;
        string? firstFailure = null;
        using var cap = new CancellationTokenSource(timeCap);

        async Task Client(int client)
        {
            int index;
            while (!cap.IsCancellationRequested && (index = Interlocked.Increment(ref next)) < requests)
            {
                var started = Stopwatch.GetTimestamp();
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
        return new ScenarioResult(
            name,
            done.Length,
            failures,
            firstFailure,
            clock.Elapsed,
            cap.IsCancellationRequested && issued < requests,
            Percentile(done, 0.50),
            Percentile(done, 0.99));
    }

    private static TimeSpan Percentile(long[] sortedTicks, double fraction)
    {
        if (sortedTicks.Length == 0)
        {
            return TimeSpan.Zero;
        }
        var rank = (int)Math.Ceiling(fraction * sortedTicks.Length) - 1;
        return TimeSpan.FromTicks(sortedTicks[Math.Clamp(rank, 0, sortedTicks.Length - 1)] * TimeSpan.TicksPerSecond / Stopwatch.Frequency);
    }
}
