/*
 * Takes one server with a known pass phrase through accepted and refused requests, then searches
 * the log text it collected for the token, the device secret and the pass phrase. Two assertions
 * that certain lines are present show that the requests were logged, so the absence checks cannot
 * pass on an empty log.
 */
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;

namespace Deepcast.Server.Tests.Endpoints;

public sealed class LogSecrecyTests
{
    [Fact]
    public async Task Neither_tokens_device_secrets_nor_the_pass_phrase_reach_the_log()
    {
        const string passPhrase = "a very particular pass phrase 4711";
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Deepcast:PassPhrase"] = passPhrase });
        var client = server.NewClient();
        await client.SignAsync();
        var token = client.Token!;
        await client.SyncAsync((PrefsKeys.Money, "3"));
        await client.GetReferralsAsync();
        await client.SendAsync(HttpMethod.Get, "/fishing?token=" + token, null);
        // The added "x" makes a token that is not the issued one but still contains it, so a log
        // line quoting the bad token would fail the check for the good one.
        await client.SendAsync(HttpMethod.Get, "/fishing?token=" + token + "x", null);
        await client.SendAsync(HttpMethod.Post, "/player/prefs", client.EncipheredBody("{\"deviceId\":1}"), token + "x");
        await client.SendAsync(HttpMethod.Post, "/player/prefs", [1, 2, 3], token);
        var secret = client.DeviceSecret!;
        await server.SameDevice(client).SignAsync();
        var intruder = server.NewClient(client.DeviceId);
        await intruder.SendAsync(HttpMethod.Post, "/player/sign", intruder.EncipheredBody(intruder.Envelope.ToString()));

        var log = server.Log.Text;
        Assert.Contains("/fishing answered 200", log);
        Assert.DoesNotContain(token, log);
        Assert.DoesNotContain(passPhrase, log);
        Assert.DoesNotContain(secret, log);
        Assert.Contains("Refused a sign-in of a known device without its secret", log);
    }
}
