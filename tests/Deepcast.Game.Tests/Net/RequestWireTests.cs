using System.Text;
using Deepcast.Game.Tests.Net.Support;
using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Net;

/// <summary>
/// The wire bytes of the game's requests, before encipherment: the text the envelope record writes, and the bodies
/// the game sends through a sign-in, two syncs, a claim, a referrer report and a second sign-in. The table was taken
/// from the game's bodies before they were built from the record.
/// </summary>
public sealed class RequestWireTests
{
    private const string Secret = "BBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBBB";
    private const string Identity = """{"deviceId":"device-1","deviceModel":"Test Bench 3","deviceName":"bench-ü","deviceType":"Desktop","macAddress":"3C-5A-B4-00-11-22",""";
    private const string TwoValues = "\"prefs\":\"{\\\"money\\\":\\\"2500\\\",\\\"energy\\\":\\\"3\\\"}\"";

    private static readonly (string Endpoint, string Text)[] Played =
    [
        ("/player/sign", Identity + "\"prefs\":{},\"deviceSecret\":\"" + Secret + "\"}"),
        ("/player/prefs", Identity + "\"prefs\":\"{\\\"money\\\":\\\"2500\\\"}\",\"deviceSecret\":\"" + Secret + "\"}"),
        ("/player/prefs", Identity + TwoValues + ",\"deviceSecret\":\"" + Secret + "\"}"),
        ("/referrals/claim", Identity + TwoValues + ",\"deviceSecret\":\"" + Secret + "\",\"reward_id\":\"two\"}"),
        ("/player/referrer", Identity + TwoValues + ",\"deviceSecret\":\"" + Secret + "\",\"reward_id\":\"two\",\"referrer_link\":\"https://deepcast.example/r/xyz\"}"),
        ("/player/sign", Identity + TwoValues + ",\"deviceSecret\":\"" + Secret + "\",\"reward_id\":\"two\",\"referrer_link\":\"https://deepcast.example/r/xyz\"}"),
    ];

    private const string SignAnswer =
        """{"success":true,"token":"tok-1","prefs":{"diamonds":"7","money":"1.5K","redeem":{"value":"3"},"energy":{"value":"4.9"},"threadLevel":2,"hookLevel":3.9},"customerId":"cust-9","referral_link":"https://deepcast.example/r/abc"}""";

    [Fact]
    public void The_envelope_record_writes_the_wire_text()
    {
        var start = new GameEnvelope("device-1", "Test Bench 3", "bench-ü", "Desktop", "3C-5A-B4-00-11-22").WithDeviceSecret(Secret);
        var twoValues = start with { PrefsText = """{"money":"2500","energy":"3"}""" };
        var claimed = twoValues.WithRewardId("two");
        GameEnvelope[] records =
        [
            start,
            start with { PrefsText = """{"money":"2500"}""" },
            twoValues,
            claimed,
            claimed.WithReferrerLink("https://deepcast.example/r/xyz"),
            claimed.WithReferrerLink("https://deepcast.example/r/old").WithRewardId("two").WithReferrerLink("https://deepcast.example/r/xyz"),
        ];
        Assert.Equal(Played.Select(p => p.Text), records.Select(WireJson.Write));
        Assert.Equal("""{"deviceId":"d","deviceModel":null,"deviceName":null,"deviceType":null,"macAddress":null,"prefs":{}}""",
            WireJson.Write(new GameEnvelope("d", null, null, null, null)));
    }

    [Fact]
    public void The_game_sends_the_wire_text()
    {
        using var server = new ScriptedServer().Then(SignAnswer);
        var device = new MemoryDevice { DeviceId = "device-1" };
        device.KeepDeviceSecret(Secret);
        using var world = new ChannelWorld(server, device);

        world.Client.Sign();
        world.Settle();
        world.Client.SyncPref("money", "2500");
        world.Settle();
        world.Client.SyncPref("energy", "3");
        world.Settle();
        world.Client.ClaimReferralReward("two");
        world.Settle();
        world.Client.SendReferrer("https://deepcast.example/r/xyz");
        world.Settle();
        world.Client.Sign();
        world.Settle();

        Assert.Equal(Played, world.Network.Sent.Where(r => r.Body is not null).Select(r => (new Uri(r.Url).AbsolutePath, Plain(r.Body!))));
    }

    [Fact]
    public void A_device_without_an_interface_sends_a_null_address()
    {
        using var server = new ScriptedServer().Then(SignAnswer);
        var device = new MemoryDevice { DeviceId = "device-1", Interfaces = [] };
        device.KeepDeviceSecret(Secret);
        using var world = new ChannelWorld(server, device);

        world.Client.Sign();
        world.Settle();

        Assert.Equal(
            """{"deviceId":"device-1","deviceModel":"Test Bench 3","deviceName":"bench-ü","deviceType":"Desktop","macAddress":null,"prefs":{},"deviceSecret":""" + "\"" + Secret + "\"}",
            Plain(world.Network.Sent.Single().Body!));
    }

    private static string Plain(byte[] body) =>
        AesHandler.Decrypt((string)JObject.Parse(Encoding.UTF8.GetString(body))[EnvelopeKeys.Data]!, ProtocolDefaults.PassPhrase);
}
