using System.Globalization;
using Deepcast.LoadTest;

// Bounded loopback load on the real server program: a fixed number of requests per scenario, each scenario
// capped in time, the server in a process of its own on 127.0.0.1 and the clients in this one. "/health/live"
// does no work and sets the ceiling that the sign-in and sync figures are read against; it is measured again in
// every round, next to the sync it is compared with, because the machine's load moves it.
LoadTestOptions options;
try
{
    options = LoadTestOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    return 64;
}

var goalsMet = true;
foreach (var provider in options.RunRounds ? options.Providers : [])
{
    Console.WriteLine($"== {provider}: {options.Clients} clients, {options.Rounds} round(s), time cap {options.TimeCap.TotalSeconds:F0} s per scenario");
    await using var server = await ServerUnderTest.StartAsync(provider, options.ServerCores, options.ServerSettings);
    Console.WriteLine($"server process {server.ProcessId} on {server.Address}");
    using var http = server.NewHttpClient(options.Clients);
    var client = new LoadClient(http, ServerUnderTest.PassPhrase);
    var runner = new LoadRunner(options.Clients, options.TimeCap);

    // One player per client for the sync scenario, like one game per device.
    var devices = Enumerable.Range(0, options.Clients).Select(c => $"sync-device-{c}").ToArray();
    var tokens = await Task.WhenAll(devices.Select(client.SignInAsync));

    // Energy stays within the cap of the built-in settings document (10), as the game's does.
    Task SyncEnciphered(int request, int c) => client.SyncAsync(devices[c], tokens[c], new Dictionary<string, string>
    {
        ["money"] = (request * 10L).ToString(CultureInfo.InvariantCulture),
        ["energy"] = (request % 11).ToString(CultureInfo.InvariantCulture),
        ["diamonds"] = (request % 7).ToString(CultureInfo.InvariantCulture),
    });

    // Warm-up: long enough for the runtime to finish optimising the hot paths (tiered compilation), and for
    // the pools to open their connections, before anything is measured.
    await runner.RunAsync("warm-up", 50_000, (_, _) => client.LiveAsync());
    await runner.RunAsync("warm-up", 4_000, (i, _) => client.SignInAsync($"warm-device-{i % 100}"));
    // Every answer of the sync warm-up is deciphered and checked; they set the length a success answer has.
    var warmSyncs = PreparedSyncs.Make(client, devices, tokens, 10_000, first: 0, checkAll: true);
    await runner.RunAsync("warm-up", 10_000, warmSyncs.SendAsync);
    await runner.RunAsync("warm-up", 2_000, SyncEnciphered);

    // The server's processor time per request does not depend on how much of the machine other work leaves it.
    async Task<ScenarioResult> MeasureAsync(string name, int requests, Func<int, int, Task> send)
    {
        var before = server.ProcessorTime;
        var result = await runner.RunAsync(name, requests, send);
        var used = server.ProcessorTime - before;
        return result with { ServerCpuPerRequest = result.Succeeded > 0 ? used / result.Succeeded : TimeSpan.Zero };
    }

    var shares = new List<double>();
    var p99s = new List<double>();
    for (var round = 1; round <= options.Rounds; round++)
    {
        var load = MachineLoad.Now();
        var prefix = $"r{round}-";
        // The clients are not under test: their bodies are made before the timed part, which then measures the
        // server's rate, not how fast this process can encipher.
        var syncs = PreparedSyncs.Make(client, devices, tokens, options.SyncRequests, first: round * 10_000_000L, checkAll: false, warmSyncs.ExpectedLength);
        var results = new List<ScenarioResult>
        {
            await MeasureAsync("/health/live", options.LiveRequests, (_, _) => client.LiveAsync()),
            await MeasureAsync("sign-in, new device", options.SignInRequests, (i, _) => client.SignInAsync($"{prefix}device-{i}")),
            await MeasureAsync("sign-in, returning", options.SignInRequests, (i, _) => client.SignInAsync($"{prefix}device-{i}")),
            await MeasureAsync("sync", options.SyncRequests, syncs.SendAsync),
        };
        if (options.CompareClients)
        {
            results.Add(await MeasureAsync("sync, clients encipher", options.SyncRequests, SyncEnciphered));
        }

        Console.WriteLine($"-- round {round}, load average {load} before, {MachineLoad.Now()} after");
        Console.WriteLine(ScenarioResult.Header);
        foreach (var result in results)
        {
            Console.WriteLine(result.ToRow());
        }
        var live = results[0];
        foreach (var result in results.Skip(1))
        {
            Console.WriteLine($"{result.Name}: {result.RequestsPerSecond / live.RequestsPerSecond:P1} of the live ceiling");
        }
        var sync = results[3];
        var share = sync.RequestsPerSecond / live.RequestsPerSecond;
        var met = share >= 0.25 && sync.P99 <= TimeSpan.FromMilliseconds(25) && results.All(r => r.Failed == 0);
        Console.WriteLine($"goal on {provider} (sync >= 25% of live, p99 <= 25 ms, no failures): {(met ? "met" : "MISSED")}");
        goalsMet &= met;
        shares.Add(share);
        p99s.Add(sync.P99.TotalMilliseconds);
    }
    Console.WriteLine($"{provider} sync over {options.Rounds} round(s): {shares.Min():P1} to {shares.Max():P1} of live, p99 {p99s.Min():F1} to {p99s.Max():F1} ms");
    Console.WriteLine();
}
foreach (var provider in options.RunPruning ? options.Providers : [])
{
    goalsMet &= await PruningScenario.RunAsync(provider, options);
}
return goalsMet ? 0 : 2;
