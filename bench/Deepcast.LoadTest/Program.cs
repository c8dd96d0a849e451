using System.Globalization;
using Deepcast.LoadTest;

// Bounded loopback load on the real server: a fixed number of requests per scenario, each scenario capped in
// time, the server in this process on 127.0.0.1. "/health/live" does no work and sets the ceiling that the
// sign-in and sync figures are read against.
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
foreach (var provider in options.Providers)
{
    Console.WriteLine($"== {provider}: {options.Clients} clients, time cap {options.TimeCap.TotalSeconds:F0} s per scenario");
    await using var server = await ServerUnderTest.StartAsync(provider);
    using var http = new HttpClient(new SocketsHttpHandler
    {
        MaxConnectionsPerServer = options.Clients,
        PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
    })
    {
        BaseAddress = server.Address,
    };
    var client = new LoadClient(http, ServerUnderTest.PassPhrase);
    var runner = new LoadRunner(options.Clients, options.TimeCap);

    // One player per client for the sync scenario, like one game per device.
    var devices = Enumerable.Range(0, options.Clients).Select(c => $"sync-device-{c}").ToArray();
    var tokens = await Task.WhenAll(devices.Select(client.SignInAsync));

    Task Sync(int request, int c) => client.SyncAsync(devices[c], tokens[c], new Dictionary<string, string>
    {
        ["money"] = (request * 10L).ToString(CultureInfo.InvariantCulture),
        ["energy"] = (request % 11).ToString(CultureInfo.InvariantCulture),
        ["diamonds"] = (request % 7).ToString(CultureInfo.InvariantCulture),
    });

    // Warm-up: long enough for the runtime to finish optimising the hot paths (tiered compilation), and for
    // the pools to open their connections, before anything is measured.
    await runner.RunAsync("warm-up", 50_000, (_, _) => client.LiveAsync());
    await runner.RunAsync("warm-up", 4_000, (i, _) => client.SignInAsync($"warm-device-{i % 100}"));
    await runner.RunAsync("warm-up", 10_000, Sync);

    var results = new List<ScenarioResult>
    {
        await runner.RunAsync("/health/live", options.LiveRequests, (_, _) => client.LiveAsync()),
        await runner.RunAsync("sign-in, new device", options.SignInRequests, (i, _) => client.SignInAsync($"device-{i}")),
        await runner.RunAsync("sign-in, returning", options.SignInRequests, (i, _) => client.SignInAsync($"device-{i}")),
        await runner.RunAsync("sync", options.SyncRequests, Sync),
    };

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
    if (provider == "sqlite")
    {
        var sync = results[^1];
        var share = sync.RequestsPerSecond / live.RequestsPerSecond;
        var met = share >= 0.25 && sync.P99 <= TimeSpan.FromMilliseconds(25) && sync.Failed == 0;
        Console.WriteLine($"goal on sqlite (sync >= 25% of live, p99 <= 25 ms, no failures): {(met ? "met" : "MISSED")}");
        goalsMet &= met;
    }
    if (results.Any(r => r.Failed > 0))
    {
        goalsMet = false;
    }
    Console.WriteLine();
}
return goalsMet ? 0 : 2;
