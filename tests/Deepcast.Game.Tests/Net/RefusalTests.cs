using Deepcast.Engine.Logging;
using Deepcast.Engine.Storage;
using Deepcast.Game.Tests.Net.Support;
using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Net;

/// <summary>
/// What the server refuses is no outage: a refused value leaves what waits for the server and is never sent
/// again while the values beside it are applied, and a rate limit is waited out and the request sent again.
/// </summary>
public sealed class RefusalTests
{
    private const string Refused = "The server refused progress values";

    [Fact]
    public async Task A_kept_value_the_server_refuses_is_dropped_and_the_valid_one_beside_it_reaches_the_server()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        var device = new MemoryDevice();
        var store = new MemoryKeyValueStore();
        store.SetText("pendingPrefs", """{"hookLevel":"999","money":"900"}""");
        using (var game = new LinkedGame(server, device, network, store))
        {
            game.RunUntil(() => game.Client.IsSigned && game.StoredPending is null, eachFrame: () => Assert.False(game.ScreenShown));

            Assert.Equal((1, 0), (game.Signs, game.Disconnects));
            Assert.Equal(900, game.GameManager.Money.ToDouble());
            Assert.Equal(1, game.GameManager.HookLevel);
            Assert.Single(game.LogLines, line => line.Contains(Refused, StringComparison.Ordinal) && line.Contains("hookLevel = \"999\"", StringComparison.Ordinal));
            game.GameManager.Energy = 3;
            game.RunUntil(() => game.Syncs.Count > 0 && game.StoredPending is null);
            Assert.All(game.Syncs, sync => Assert.DoesNotContain(PrefsKeys.HookLevel, (string)sync[EnvelopeKeys.Prefs]!, StringComparison.Ordinal));
        }
        var player = (await server.Store.FindPlayerByDeviceIdAsync(device.DeviceId))!;
        Assert.Equal((900d, 1, 3), (player.Progress.Money, player.Progress.HookLevel, player.Progress.Energy));

        // Nothing of it comes back at the next start.
        using var next = new LinkedGame(server, device, network, store);
        next.RunUntilSignedIn();
        var lastSign = network.Bodies("/player/sign", ProtocolDefaults.PassPhrase)[^1];
        Assert.DoesNotContain(PrefsKeys.HookLevel, lastSign[EnvelopeKeys.Prefs]!.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(next.LogLines, line => line.Contains(Refused, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_refused_sync_drops_its_value_once_and_later_syncs_go_on_without_it()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        var device = new MemoryDevice();
        using var game = new LinkedGame(server, device, network);
        game.RunUntilSignedIn();

        // An energy above the cap and the stored energy: the server takes the money beside it.
        game.GameManager.Money = 250;
        game.GameManager.Energy = 99;
        game.RunUntil(() => game.Accepted == 2);
        game.GameManager.Diamonds = 4;
        game.RunUntil(() => game.Accepted == 3 && game.StoredPending is null);

        Assert.Equal(0, game.Disconnects);
        Assert.False(game.ScreenShown);
        Assert.Single(game.LogLines, line => line.Contains(Refused, StringComparison.Ordinal));
        var last = JObject.Parse((string)game.Syncs[^1][EnvelopeKeys.Prefs]!);
        Assert.Equal([PrefsKeys.Money, PrefsKeys.Diamonds], last.Properties().Select(p => p.Name));
        var progress = (await server.Store.FindPlayerByDeviceIdAsync(device.DeviceId))!.Progress;
        Assert.Equal((250d, 4d, 10), (progress.Money, progress.Diamonds, progress.Energy));
    }

    [Theory]
    [InlineData("""{"hookLevel":"\"prefs\".\"hookLevel\" is below 1"}""", 0)]
    [InlineData("""{"money":"\"prefs\".\"money\" is negative"}""", 1)]
    [InlineData("""["money"]""", 0)]
    [InlineData("""{"money":{"why":"no"}}""", 0)]
    public void A_sync_answer_names_refused_values_through_its_record_and_anything_else_there_drops_nothing(string refused, int drops)
    {
        const string sign = """{"success":true,"token":"tok-1","prefs":{"diamonds":"0","money":"0","redeem":{"value":"0"},"energy":{"value":10},"threadLevel":1,"hookLevel":1},"customerId":"c","referral_link":"https://deepcast.example/r/abc"}""";
        using var server = new ScriptedServer().Then(sign).Then("{\"success\":true,\"refusedPrefs\":" + refused + "}").Then("""{"success":true}""");
        using var world = new ChannelWorld(server);
        var updates = 0;
        world.Client.OnPrefsUpdate.Add(() => updates++);
        world.Client.Sign();
        world.Settle();

        world.Client.SyncPref(PrefsKeys.Money, "250");
        world.Settle();
        world.Client.SyncPref(PrefsKeys.Energy, "3");
        world.Settle();

        Assert.Equal(2, updates);
        Assert.Equal(drops, world.Logs.Entries.Count(e => e.Message.Contains(Refused, StringComparison.Ordinal)));
        var last = JObject.Parse((string)world.Network.Bodies("/player/prefs", ProtocolDefaults.PassPhrase)[^1][EnvelopeKeys.Prefs]!);
        Assert.Equal(drops == 0, last.ContainsKey(PrefsKeys.Money));
    }

    [Fact]
    public void A_rate_limit_is_waited_out_for_its_retry_after_and_the_request_sent_again_quietly()
    {
        using var server = new ScriptedServer()
            .Then("""{"success":false,"error":"too many requests, try again later"}""", 429, retryAfterSeconds: 2)
            .Then("""{"success":false,"error":"too many requests, try again later"}""", 429, retryAfterSeconds: 1)
            .Then("""{"success":true}""");
        using var world = new ChannelWorld(server);
        var calls = 0;

        world.Client.Fetch("/player/prefs", "POST", world.Client.Envelope, _ => calls++, spamable: true);
        var start = world.Scene.Clock.Time;
        // Frames stepped until just before the first wait is over: nothing is sent again yet.
        while (world.Scene.Clock.Time - start < 1.9f)
        {
            world.Network.WaitForAnswers();
            world.Scene.RunFrame();
        }
        Assert.Single(server.Requests);
        Assert.Equal(0, calls);
        while (calls == 0)
        {
            Assert.True(world.Scene.Clock.Time - start < 4f, "the rate-limited request was not sent again after its waits");
            world.Network.WaitForAnswers();
            world.Scene.RunFrame();
        }

        Assert.True(world.Scene.Clock.Time - start >= 3f, "the second wait was not waited out");
        var bodies = server.Requests.Select(r => r.Body).ToList();
        Assert.Equal(3, bodies.Count);
        Assert.All(bodies, body => Assert.Equal(bodies[0], body));
        Assert.Equal((0, 1), (world.Disconnects, world.Connects));
        // Quietly: one line each time, and no warning of a failed request.
        Assert.Equal(2, world.Logs.Entries.Count(e => e.Level == LogLevel.Info && e.Message.Contains("was rate limited", StringComparison.Ordinal)));
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("/player/prefs", StringComparison.Ordinal));
    }
}
