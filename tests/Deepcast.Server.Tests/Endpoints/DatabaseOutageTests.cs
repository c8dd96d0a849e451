using System.Globalization;
using System.Net;
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>
/// The database stops answering while games sign in and sync, then comes back: every request meanwhile gets 503
/// with Retry-After, the log holds two lines for the outage and no stack trace, and once it is back the games go on
/// with nothing acknowledged lost. Each database gets a subclass that says how to take it away and bring it back.
/// </summary>
public abstract class DatabaseOutageTests
{
    private const string OutageCategory = "Deepcast.Server.Hosting.DatabaseOutage";

    /// <summary>Starts a server on a new database of this kind.</summary>
    protected abstract Task<TestServer> StartServerAsync();

    /// <summary>Makes the server's database stop answering; returns once it does not.</summary>
    protected abstract Task TakeAwayAsync(TestServer server);

    /// <summary>Brings the database back after <see cref="TakeAwayAsync"/>.</summary>
    protected abstract Task BringBackAsync(TestServer server);

    [Fact]
    public async Task While_the_database_does_not_answer_sign_ins_and_syncs_get_503_and_afterwards_nothing_acknowledged_is_lost()
    {
        await using var server = await StartServerAsync();
        var players = new List<GameClient>();
        for (var i = 0; i < 3; i++)
        {
            var player = server.NewClient();
            await player.SignAsync();
            Assert.Equal(HttpStatusCode.OK, (await SyncAsync(player, 100 + i)).Status);
            players.Add(player);
        }

        await TakeAwayAsync(server);
        List<RawResponse> during;
        try
        {
            var requests = players.Select((p, i) => SyncAsync(p, 500 + i)).ToList();
            requests.AddRange(Enumerable.Range(0, 2).Select(_ => SignInAsync(server.NewClient())));
            requests.Add(SignInAsync(server.SameDevice(players[0])));
            during = [.. await Task.WhenAll(requests)];
            // The game sends again after Retry-After, and it is refused the same way.
            during.AddRange(await Task.WhenAll(players.Select((p, i) => SyncAsync(p, 600 + i))));
        }
        finally
        {
            await BringBackAsync(server);
        }

        Assert.All(during, answer =>
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.Status);
            Assert.Equal(TimeSpan.FromSeconds(1), answer.RetryAfter);
            Assert.Equal("""{"success":false,"error":"the database does not answer, try again later"}""", answer.Body);
        });

        var after = new List<RawResponse>();
        for (var i = 0; i < players.Count; i++) after.Add(await UntilAnsweredAsync(() => SyncAsync(players[i], 700 + i)));
        Assert.All(after, answer => Assert.Equal(HttpStatusCode.OK, answer.Status));

        var outage = await server.Log.WaitForAsync(line => line.StartsWith(OutageCategory, StringComparison.Ordinal), 2, TimeSpan.FromSeconds(30));
        Assert.Equal(2, outage.Count);
        Assert.StartsWith($"{OutageCategory} Warning: The database does not answer (", outage[0]);
        Assert.Matches(@"Warning: The database answers again after an outage of \d+\.\d s; \d+ requests got 503 meanwhile$", outage[1]);
        Assert.Equal(outage, server.Log.Lines.Where(line => line.Contains(" Warning: ") || line.Contains(" Error: ") || line.Contains(" Critical: ")));
        Assert.DoesNotContain(server.Log.Lines, line => line.Contains("\n   at ", StringComparison.Ordinal));

        for (var i = 0; i < players.Count; i++)
        {
            var answer = await server.SameDevice(players[i]).SignAsync();
            Assert.Equal((700 + i).ToString(CultureInfo.InvariantCulture), (string)answer[EnvelopeKeys.Prefs]![PrefsKeys.Money]!);
            var player = (await server.Store.FindPlayerByDeviceIdAsync(players[i].DeviceId))!;
            var stored = (await server.Store.GetProgressHistoryAsync(player.Id)).Select(h => (string?)JObject.Parse(h.Prefs)[PrefsKeys.Money]).ToList();
            Assert.Equal([(100 + i).ToString(CultureInfo.InvariantCulture), (700 + i).ToString(CultureInfo.InvariantCulture)], stored.Where(m => m is not null));
        }
    }

    private static Task<RawResponse> SyncAsync(GameClient player, int money)
    {
        player.Envelope[EnvelopeKeys.Prefs] = new JObject { [PrefsKeys.Money] = money.ToString(CultureInfo.InvariantCulture) }.ToString(Newtonsoft.Json.Formatting.None);
        return player.SendAsync(HttpMethod.Post, "/player/prefs", player.EncipheredBody(player.Envelope.ToString()));
    }

    private static Task<RawResponse> SignInAsync(GameClient device) =>
        device.SendAsync(HttpMethod.Post, "/player/sign", device.EncipheredBody(device.Envelope.ToString()));

    // As the game does: a 503 is sent again after its Retry-After.
    private static async Task<RawResponse> UntilAnsweredAsync(Func<Task<RawResponse>> send)
    {
        for (var attempt = 0; ; attempt++)
        {
            var answer = await send();
            if (answer.Status != HttpStatusCode.ServiceUnavailable || attempt == 60) return answer;
            await Task.Delay(answer.RetryAfter!.Value);
        }
    }
}
