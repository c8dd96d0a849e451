using System.Globalization;
using Deepcast.Protocol;
using Deepcast.Server.Http;
using Deepcast.Server.Storage;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Storage;

/// <summary>
/// Many games syncing at once over real HTTP, several syncs of one player in flight together: afterwards
/// every acknowledged sync is in the player's history (none lost), and the stored values are all those of the
/// sync applied last (none torn). Each database gets a subclass that says how to point the server at it.
/// </summary>
public abstract class ConcurrentSyncTests
{
    private const int Players = 32;
    private const int LanesPerPlayer = 2;
    private const int SyncsPerLane = 25;

    /// <summary>The configuration that puts the server on this test's database.</summary>
    protected abstract IReadOnlyDictionary<string, string?> DatabaseSettings();

    [Fact]
    public Task Every_acknowledged_sync_is_stored_and_kept_in_the_history() => SyncConcurrentlyAsync(instances: 1);

    /// <summary>
    /// Starts <paramref name="instances"/> servers on the test's database and lets the lanes of every player
    /// take turns between them, then checks that nothing was lost or torn.
    /// </summary>
    protected async Task SyncConcurrentlyAsync(int instances)
    {
        var settings = new Dictionary<string, string?>(DatabaseSettings())
        {
            // All games of this test share one address.
            ["Deepcast:RateLimits:SignInsPerAddress"] = "0",
        };
        var servers = new List<TestServer>();
        try
        {
            for (var i = 0; i < instances; i++) servers.Add(await TestServer.StartAsync(settings));
            await CheckSyncsAsync(servers);
        }
        finally
        {
            foreach (var started in servers) await started.DisposeAsync();
        }
    }

    private static async Task CheckSyncsAsync(List<TestServer> servers)
    {
        var server = servers[0];
        var players = Enumerable.Range(0, Players).Select(p => server.NewClient($"concurrent-{p}")).ToList();
        await Task.WhenAll(players.Select(p => p.SignAsync()));

        // Lanes of one player share its device and token, like syncs of one game that overlap in flight; with
        // several instances the lanes of one player reach different ones, as behind a balancer.
        var lanes = players.SelectMany((player, p) => Enumerable.Range(0, LanesPerPlayer).Select(lane =>
            (Player: p, Lane: lane, Client: new GameClient(servers[(p + lane) % servers.Count].Server.BaseAddress, server.PassPhrase, player.DeviceId)
            {
                Token = player.Token,
            })))
            .ToList();
        var acknowledged = await Task.WhenAll(lanes.Select(lane => Task.Run(async () =>
        {
            var sent = new List<string>();
            for (var i = 0; i < SyncsPerLane; i++)
            {
                var money = MoneyOf(lane.Player, lane.Lane, i);
                var answer = await lane.Client.SyncAsync(
                    (PrefsKeys.Money, money),
                    (PrefsKeys.Energy, (i % 11).ToString(CultureInfo.InvariantCulture)),
                    (PrefsKeys.HookLevel, (1 + lane.Lane).ToString(CultureInfo.InvariantCulture)));
                Assert.True((bool)answer["success"]!, $"sync {money} was not accepted");
                sent.Add(money);
            }
            return (lane.Player, lane.Lane, Sent: sent);
        })));

        foreach (var (player, p) in players.Select((player, p) => (player, p)))
        {
            var session = await server.Store.FindSessionAsync(TokenService.Hash(player.Token!), DateTimeOffset.UtcNow);
            Assert.NotNull(session);
            var history = (await server.Store.GetProgressHistoryAsync(session.PlayerId))
                .Where(h => h.Source == ProgressHistoryEntry.SyncSource)
                .Select(h => JObject.Parse(h.Prefs))
                .ToList();
            var historyMoney = history.Select(h => (string)h[PrefsKeys.Money]!).ToList();

            Assert.Equal(LanesPerPlayer * SyncsPerLane, history.Count);
            foreach (var lane in acknowledged.Where(a => a.Player == p))
            {
                // Each lane's syncs were sent one after the other, so they are in the history in that order.
                Assert.Equal(lane.Sent, historyMoney.Where(m => LaneOf(m) == lane.Lane));
            }

            var last = history[^1];
            var stored = (await server.Store.GetPlayerAsync(session.PlayerId))!.Progress;
            Assert.Equal((string)last[PrefsKeys.Money]!, stored.Money.ToString(CultureInfo.InvariantCulture));
            Assert.Equal((int)last[PrefsKeys.Energy]!, stored.Energy);
            Assert.Equal((int)last[PrefsKeys.HookLevel]!, stored.HookLevel);

            // What the game gets back at its next sign-in is what was stored.
            var restored = (JObject)(await player.SignAsync())[EnvelopeKeys.Prefs]!;
            Assert.Equal((string)last[PrefsKeys.Money]!, (string)restored[PrefsKeys.Money]!);
        }
    }

    // Player, lane and step in the digits of one whole amount: p0l0s00 as 1 ppp l ss.
    private static string MoneyOf(int player, int lane, int step) =>
        (1_000_000 + player * 1_000 + lane * 100 + step).ToString(CultureInfo.InvariantCulture);

    private static int LaneOf(string money) => int.Parse(money, CultureInfo.InvariantCulture) / 100 % 10;
}
