using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Deepcast.LoadTest;

/// <summary>
/// Syncs while the server prunes a large history backlog: the players sign in once, the database is filled with the
/// history sustained syncing would have left them, and the server restarts on it with its first pruning pass due
/// <see cref="PassAfter"/> later. The sync load starts before the pass and runs until the server logs the pass's end;
/// the syncs sent while the pass ran are read apart from the others. Goal: their p99 at most 25 ms, no failure.
/// </summary>
internal static partial class PruningScenario
{
    /// <summary>The goal for the sync p99 during a pass.</summary>
    public static readonly TimeSpan Goal = TimeSpan.FromMilliseconds(25);

    // Long enough for the sign-ins, the warm-up and the bodies to be ready before the pass starts.
    private static readonly TimeSpan PassAfter = TimeSpan.FromSeconds(15);

    // The most syncs one run sends: two arrays of their times are kept.
    private const int MaxSyncs = 12_000_000;

    private const string DevicePrefix = "prune-device-";
    private const string PassStartLine = "Pruning the progress history of the players changed since";

    /// <summary>Runs the scenario on one database kind and prints its figures; true when the goal is met.</summary>
    public static async Task<bool> RunAsync(string provider, LoadTestOptions options)
    {
        Console.WriteLine($"== {provider}: a pruning pass over a backlog of {options.Backlog:N0} history entries while {options.Clients} clients sync");
        var devices = Enumerable.Range(0, options.Clients).Select(c => $"{DevicePrefix}{c}").ToArray();
        await using var server = await ServerUnderTest.StartAsync(provider, options.ServerCores, new Dictionary<string, string?>(options.ServerSettings)
        {
            ["Deepcast:History:PruneInterval"] = "1.00:00:00",
        });
        LoadClient client;
        using (var first = server.NewHttpClient(options.Clients))
        {
            client = new LoadClient(first, ServerUnderTest.PassPhrase);
            await Task.WhenAll(devices.Select(client.SignInAsync));
        }
        await server.RestartAsync(async () =>
        {
            var filling = Stopwatch.StartNew();
            await HistoryBacklog.FillAsync(provider, server.ConnectionString, DevicePrefix, devices.Length, options.Backlog);
            Console.WriteLine($"backlog filled in {filling.Elapsed.TotalSeconds:F1} s, load average {MachineLoad.Now()}");
        }, new Dictionary<string, string?>(options.ServerSettings)
        {
            ["Deepcast:History:PruneInterval"] = PassAfter.ToString("c", CultureInfo.InvariantCulture),
            ["Logging:LogLevel:Deepcast.Server.Storage.ProgressHistoryPruner"] = "Debug",
        });
        Console.WriteLine($"server process {server.ProcessId} on {server.Address}, first pass due in {PassAfter.TotalSeconds:F0} s");
        using var http = server.NewHttpClient(options.Clients);
        client = client.Through(http);
        var tokens = await Task.WhenAll(devices.Select(client.SignInAsync));
        var runner = new LoadRunner(options.Clients, options.PruningTimeCap);
        await runner.RunAsync("warm-up", 20_000, (_, _) => client.LiveAsync());
        var warmSyncs = PreparedSyncs.Make(client, devices, tokens, 10_000, first: 0, checkAll: true);
        await runner.RunAsync("warm-up", 10_000, warmSyncs.SendAsync);
        // Bodies for a few seconds of syncs, sent again in turn: each still changes its player's values.
        var syncs = PreparedSyncs.Make(client, devices, tokens, 200_000, first: 10_000_000L, checkAll: false, warmSyncs.ExpectedLength);
        if (server.Output.Contains(PassStartLine, StringComparison.Ordinal))
        {
            Console.WriteLine($"goal on {provider} (sync p99 <= {Goal.TotalMilliseconds:F0} ms during a pruning pass): MISSED, the pass began before the load");
            return false;
        }

        var load = MachineLoad.Now();
        using var stop = new CancellationTokenSource();
        var loadStarted = Stopwatch.GetTimestamp();
        var processorTime = server.ProcessorTime;
        var pass = WatchPassAsync(server, options.PruningTimeCap, stop);
        var run = await runner.RunSampledAsync("sync", MaxSyncs, syncs.SendAsync, stop.Token);
        var used = server.ProcessorTime - processorTime;
        var (passStarted, passEnded, summary) = await pass;
        Console.WriteLine($"-- load average {load} before, {MachineLoad.Now()} after");
        Console.WriteLine(ScenarioResult.Header);
        Console.WriteLine((run.Result with { ServerCpuPerRequest = run.Result.Succeeded > 0 ? used / run.Result.Succeeded : TimeSpan.Zero }).ToRow());
        if (passEnded == 0)
        {
            Console.WriteLine($"goal on {provider} (sync p99 <= {Goal.TotalMilliseconds:F0} ms during a pruning pass): MISSED, the pass did not end within the time cap");
            return false;
        }

        var during = run.Between(passStarted, passEnded);
        var before = run.Between(loadStarted, passStarted);
        var seconds = Stopwatch.GetElapsedTime(passStarted, passEnded).TotalSeconds;
        var p99 = LoadRunner.Percentile(during, 0.99);
        Console.WriteLine($"pass: {summary}");
        Console.WriteLine(
            $"syncs during the pass: {during.Length} in {seconds:F1} s ({during.Length / seconds:F0}/s), p50 {LoadRunner.Percentile(during, 0.50).TotalMilliseconds:F2} ms, " +
            $"p99 {p99.TotalMilliseconds:F2} ms, max {LoadRunner.Percentile(during, 1).TotalMilliseconds:F1} ms; " +
            $"before it: {before.Length}, p99 {LoadRunner.Percentile(before, 0.99).TotalMilliseconds:F2} ms");
        var met = during.Length > 0 && p99 <= Goal && run.Result.Failed == 0;
        Console.WriteLine(
            $"goal on {provider} (sync p99 <= {Goal.TotalMilliseconds:F0} ms during a pruning pass, no failures): p99 {p99.TotalMilliseconds:F2} ms, {(met ? "met" : "MISSED")}");
        Console.WriteLine();
        return met;
    }

    /// <summary>
    /// Waits for the server to log the start and the end of its pass (stopwatch timestamps, 0 when not seen within
    /// <paramref name="cap"/>), then stops the load a second later.
    /// </summary>
    private static async Task<(long Started, long Ended, string Summary)> WatchPassAsync(ServerUnderTest server, TimeSpan cap, CancellationTokenSource stop)
    {
        long started = 0;
        var deadline = Stopwatch.GetTimestamp() + (long)(cap.TotalSeconds * Stopwatch.Frequency);
        try
        {
            while (Stopwatch.GetTimestamp() < deadline)
            {
                var output = server.Output;
                if (started == 0 && output.Contains(PassStartLine, StringComparison.Ordinal))
                {
                    started = Stopwatch.GetTimestamp();
                }
                if (started != 0 && PassEndLine().Match(output) is { Success: true } end)
                {
                    var ended = Stopwatch.GetTimestamp();
                    await Task.Delay(TimeSpan.FromSeconds(1));
                    return (started, ended, end.Value);
                }
                await Task.Delay(10);
            }
            return (started, 0, "");
        }
        finally
        {
            await stop.CancelAsync();
        }
    }

    [GeneratedRegex(@"Pruned \d+ progress history entries in \d+ slices over [\d.]+ s")]
    private static partial Regex PassEndLine();
}
