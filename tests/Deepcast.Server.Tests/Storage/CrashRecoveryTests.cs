using System.Globalization;
using System.Net;
using Deepcast.Protocol;
using Deepcast.Server.Storage;
using Deepcast.Server.Tests.Support;
using Deepcast.Testing;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Storage;

/// <summary>
/// The server program killed with SIGKILL while games sync, then started again on the same database: it starts
/// cleanly, and every sync it had acknowledged is there. Each database gets a subclass that says where the data is.
/// </summary>
public abstract class CrashRecoveryTests
{
    private const int Players = 16;
    private const int AcknowledgedBeforeKill = 400;

    /// <summary>The store provider name.</summary>
    protected abstract string Provider { get; }

    /// <summary>The connection string of a new, empty database for this test.</summary>
    protected abstract string CreateDatabase();

    /// <summary>Checks the database's own consistency after the crash; fails the test when it finds a fault.</summary>
    protected abstract Task CheckConsistencyAsync(string connectionString);

    [Fact]
    public async Task Every_acknowledged_sync_survives_a_kill_of_the_server_under_load()
    {
        var connectionString = CreateDatabase();
        var settings = new Dictionary<string, string?>
        {
            ["Deepcast:Database:Provider"] = Provider,
            ["Deepcast:Database:ConnectionString"] = connectionString,
            ["Deepcast:PassPhrase"] = ProtocolDefaults.PassPhrase,
            // All games of this test share one address and sync as fast as they can.
            ["Deepcast:RateLimits:SignInsPerAddress"] = "0",
            ["Deepcast:RateLimits:SyncsPerAddress"] = "0",
            ["Deepcast:RateLimits:SyncsPerPlayer"] = "0",
        };

        var lanes = new List<Lane>();
        await using (var first = await ServerProcess.StartAsync(settings))
        {
            for (var p = 0; p < Players; p++)
            {
                var client = new GameClient(first.BaseAddress, ProtocolDefaults.PassPhrase, $"crash-{p}");
                Assert.True((bool)(await client.SignAsync())["success"]!);
                lanes.Add(new Lane(p, client));
            }
            using var stop = new CancellationTokenSource();
            var running = lanes.Select(lane => Task.Run(() => lane.SyncUntilFailureAsync(stop.Token))).ToList();
            while (lanes.Sum(l => l.Acknowledged.Count) < AcknowledgedBeforeKill && running.Any(r => !r.IsCompleted)) await Task.Delay(10);
            await first.KillAsync();
            await Task.WhenAll(running);
            Assert.All(lanes, lane => Assert.Null(lane.UnexpectedFailure));
        }
        Assert.True(lanes.Sum(l => l.Acknowledged.Count) >= AcknowledgedBeforeKill, "the load ended before the kill");

        await using (var second = await ServerProcess.StartAsync(settings))
        {
            using var http = new HttpClient { BaseAddress = second.BaseAddress };
            Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("health/ready")).StatusCode);
            foreach (var lane in lanes)
            {
                // The game signs in again after a lost connection and gets what the server kept.
                var client = new GameClient(second.BaseAddress, ProtocolDefaults.PassPhrase, lane.Client.DeviceId) { DeviceSecret = lane.Client.DeviceSecret };
                var money = (string)(await client.SignAsync())[EnvelopeKeys.Prefs]![PrefsKeys.Money]!;
                Assert.Contains(money, lane.Stored);
                Assert.True((bool)(await client.SyncAsync((PrefsKeys.Money, "1"))).Value<bool>("success"));
            }
        }

        await CheckConsistencyAsync(connectionString);
        await using var store = GameStoreProviders.Create(Provider, connectionString);
        foreach (var lane in lanes)
        {
            var player = (await store.FindPlayerByDeviceIdAsync(lane.Client.DeviceId))!;
            var synced = (await store.GetProgressHistoryAsync(player.Id))
                .Where(h => h.Source == ProgressHistoryEntry.SyncSource)
                .Select(h => (string)JObject.Parse(h.Prefs)[PrefsKeys.Money]!)
                .ToList();
            // In order, then at most the one sync that was in flight at the kill, then the one made after the start.
            Assert.Equal(lane.Acknowledged, synced.Take(lane.Acknowledged.Count));
            Assert.InRange(synced.Count - lane.Acknowledged.Count, 1, 2);
            Assert.Equal("1", synced[^1]);
        }
    }

    /// <summary>One game syncing one change after the other, as the game's sync does, until the server goes away.</summary>
    private sealed class Lane(int player, GameClient client)
    {
        public GameClient Client { get; } = client;

        public List<string> Acknowledged { get; } = [];

        /// <summary>The money sent last without an answer, which may or may not have been stored.</summary>
        public string? InFlight { get; private set; }

        /// <summary>A failure other than the server going away.</summary>
        public Exception? UnexpectedFailure { get; private set; }

        /// <summary>The values the server may hold for this player: the last acknowledged, or the one in flight.</summary>
        public IReadOnlyList<string> Stored => [.. Acknowledged.TakeLast(1), .. InFlight is null ? [] : new[] { InFlight }];

        public async Task SyncUntilFailureAsync(CancellationToken cancellationToken)
        {
            for (var step = 1; !cancellationToken.IsCancellationRequested; step++)
            {
                var money = (player * 1_000_000 + step).ToString(CultureInfo.InvariantCulture);
                InFlight = money;
                try
                {
                    var answer = await Client.SyncAsync((PrefsKeys.Money, money), (PrefsKeys.Energy, (step % 11).ToString(CultureInfo.InvariantCulture)));
                    if (answer.Value<bool>("success") != true) throw new InvalidOperationException($"sync {money} refused: {answer}");
                }
                catch (HttpRequestException)
                {
                    return;
                }
                catch (Exception e) when (e is not HttpRequestException)
                {
                    UnexpectedFailure = e;
                    return;
                }
                InFlight = null;
                Acknowledged.Add(money);
            }
        }
    }
}
