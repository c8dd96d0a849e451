/*
 * Checks the game's client end to end over real HTTP: a ScriptedServer is given its answers
 * through Then, and a ChannelWorld built on it holds the client, the network record, the log, the
 * browser and the event counters. A test queues its answers, calls the client, runs Settle so that
 * the answer has been handled, and then asserts. What was sent is read from the server's requests,
 * or deciphered from the network record with the shared pass phrase; what was received shows in
 * the connection flags, the counters and the managers reached through their Instance. Answers must
 * be queued in the order of the requests they belong to.
 */
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Referral;
using Deepcast.Game.Tests.Net.Support;
using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Net;

/// <summary>The request channel against a scripted loopback server: headers, answers, connection state, the envelope.</summary>
public sealed class ChannelTests
{
    /// <summary>
    /// Marks a body that Answer has to encipher. The marker is cut off by its length before
    /// encryption, so the client does not see it.
    /// </summary>
    private const string Cipher = "cipher:";

    /// <summary>
    /// Builds a good sign-in answer whose prefs mix plain text, nested value objects and fractions.
    /// With two dollar signs only double braces are filled in, so the single ones stay JSON. The
    /// extra text goes in unescaped just before the last brace and must therefore begin with a
    /// comma.
    /// </summary>
    private static string SignAnswer(string token = "tok-1", string extra = "") =>
        $$"""{"success":true,"token":"{{token}}","prefs":{"diamonds":"7","money":"1.5K","redeem":{"value":"3"},"energy":{"value":"4.9"},"threadLevel":2,"hookLevel":3.9},"customerId":"cust-9","referral_link":"https://deepcast.example/r/abc"{{extra}}}""";

    /// <summary>A body written as "cipher:{json}" is sent enciphered the way the server does it.</summary>
    private static string Answer(string body) =>
        body.StartsWith(Cipher, StringComparison.Ordinal)
            ? new JObject { ["encrypted"] = true, ["data"] = AesHandler.Encrypt(body[Cipher.Length..], ProtocolDefaults.PassPhrase) }.ToString()
            : body;

    /// <summary>
    /// Success may be a JSON boolean or the text true in any case with blanks around it; a missing
    /// or false one is a refusal, while other text such as "yes" is a format error. The encrypted
    /// flag is stricter: the text "true" fails the cast. A null in the last column means the log is
    /// not checked, not that it stays empty.
    /// </summary>
    [Theory]
    [InlineData("""{"success":true,"x":1}""", true, null)]
    [InlineData("""{"success":" TRUE "}""", true, null)]
    [InlineData("cipher:{\"success\":true}", true, null)]
    [InlineData("""{"success":false}""", false, null)]
    [InlineData("""{"x":1}""", false, null)]
    [InlineData("cipher:{\"x\":1}", false, null)]
    [InlineData("<html>502</html>", false, "Invalid json!")]
    [InlineData("", false, "Invalid json!")]
    [InlineData("[1,2]", false, "JsonSerializationException")]
    [InlineData("""{"success":"yes"}""", false, "FormatException")]
    [InlineData("""{"encrypted":"true","data":"x"}""", false, "InvalidCastException")]
    [InlineData("""{"encrypted":true,"data":"U2FsdGVkX1+AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA="}""", false, "CryptographicException")]
    [InlineData("cipher:[1]", false, "JsonSerializationException")]
    public void An_answer_reaches_the_callback_only_as_a_success_and_a_bad_one_is_logged(string body, bool success, string? logged)
    {
        using var server = new ScriptedServer().Then(Answer(body));
        using var world = new ChannelWorld(server);
        var calls = 0;

        world.Client.Fetch("/probe", "GET", null, _ => calls++, spamable: true);
        world.Settle();

        Assert.Equal(success ? 1 : 0, calls);
        // A refused or unreadable body leaves both flags false: the client is not connected, but
        // the connection does not count as lost either. That takes an error status or a transport
        // failure, as the tests below show.
        Assert.Equal((success, false), (world.Client.IsConnected, world.Client.IsDisconnected));
        Assert.Equal(success ? 1 : 0, world.Connects);
        if (logged is not null)
            Assert.Contains(logged, world.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void Nested_object_text_becomes_a_dictionary_and_an_array_stays_the_json_librarys_node()
    {
        using var server = new ScriptedServer().Then("""{"success":true,"inner":"{\"a\":{\"b\":2}}","list":[{"c":1}],"when":"2024-01-02T03:04:05Z"}""");
        using var world = new ChannelWorld(server);
        Dictionary<string, object?>? answer = null;

        world.Client.Fetch("/probe", "GET", null, a => answer = a, spamable: true);
        world.Settle();

        // Text that itself holds a JSON object is parsed in turn, and so are the objects inside
        // it. Whole numbers come out as long, hence 2L; comparing with an int would fail.
        var inner = Assert.IsType<Dictionary<string, object?>>(answer!["inner"]);
        Assert.Equal(2L, Assert.IsType<Dictionary<string, object?>>(inner["a"])["b"]);
        Assert.IsType<JArray>(answer["list"]);
        // Json.NET turns text that looks like an ISO date into a DateTime by default, so this
        // holds only while date parsing is off for answers.
        Assert.Equal("2024-01-02T03:04:05Z", answer["when"]);
    }

    [Fact]
    public void Two_failures_raise_one_disconnect_and_the_next_success_one_connect()
    {
        // The answers are used up in order, one for each Fetch below: status 500, status 401, then
        // a success.
        using var server = new ScriptedServer().Then("{}", 500).Then("""{"success":false,"error":"the token is unknown","token":"t-9"}""", 401)
            .Then("""{"success":true}""");
        using var world = new ChannelWorld(server);

        world.Client.Fetch("/a", "GET", null, null, spamable: true);
        world.Settle();
        world.Client.Fetch("/a", "GET", null, null, spamable: true);
        world.Settle();
        // The events follow a change of state, not each request: the second failure finds the
        // client already disconnected and raises nothing.
        Assert.Equal((0, 1), (world.Connects, world.Disconnects));
        Assert.Equal((false, true), (world.Client.IsConnected, world.Client.IsDisconnected));
        Assert.Contains("Client could not connect to the server \nMessage: Method GET to " + server.Address + "/a", world.LogText, StringComparison.Ordinal);
        // The log says why, with the server's error, but without a token it may carry.
        Assert.Contains("HTTP 401 {\"success\":false,\"error\":\"the token is unknown\"", world.LogText, StringComparison.Ordinal);
        Assert.DoesNotContain("t-9", world.LogText, StringComparison.Ordinal);

        world.Client.Fetch("/a", "GET", null, null, spamable: true);
        world.Settle();
        // The success after the outage is the first one in this test, so the connect count goes
        // from 0 to 1 while the disconnect count stays.
        Assert.Equal((1, 1), (world.Connects, world.Disconnects));
        Assert.Equal((true, false), (world.Client.IsConnected, world.Client.IsDisconnected));
    }

    [Fact]
    public void A_server_that_cannot_be_reached_is_a_lost_connection_too()
    {
        using var server = new ScriptedServer();
        using var world = new ChannelWorld(server);
        // Nothing is expected to listen on port 1, so the request fails without any HTTP status.
        // The link is changed after the world is built, so the client has to read it when it
        // sends, not keep a copy from the start.
        world.Client.apiLink = "http://127.0.0.1:1";

        world.Client.Sign();
        world.Settle();

        Assert.Equal(1, world.Disconnects);
        Assert.False(world.Client.IsSigned);
    }

    [Fact]
    public void Only_requests_after_sign_in_carry_the_token_and_only_bodies_a_content_type()
    {
        // The settings request is refused on purpose of the script, which does no harm here: the
        // test looks at what was sent, and a refusal still lets the sign-in follow.
        using var server = new ScriptedServer().Then("""{"success":false}""").Then(SignAnswer("tok-77"));
        using var world = new ChannelWorld(server);

        world.Client.GetSettings();
        world.Settle();
        world.Client.Sign();
        world.Settle();
        world.Client.GetReferrals();
        world.Settle();

        var requests = server.Requests.ToList();
        // The order matters, because the checks below pick the requests by index: 0 before
        // sign-in, 1 the sign-in itself, 2 after it.
        Assert.Equal(["GET /game/settings", "POST /player/sign", "GET /referrals"], requests.Select(r => $"{r.Method} {r.Path}"));
        Assert.DoesNotContain("Authorization", requests[0].Headers.Keys);
        Assert.DoesNotContain("Content-Type", requests[0].Headers.Keys);
        Assert.Equal("", requests[0].Body);
        Assert.DoesNotContain("Authorization", requests[1].Headers.Keys);
        Assert.Equal("application/json", requests[1].Headers["Content-Type"]);
        // The whole body is one object with a single data text in Base64, so no field of the
        // envelope may travel beside it in the clear.
        Assert.Matches("^\\{\"data\":\"[A-Za-z0-9+/=]+\"\\}$", requests[1].Body);
        Assert.Equal("Bearer tok-77", requests[2].Headers["Authorization"]);
        Assert.DoesNotContain("Content-Type", requests[2].Headers.Keys);
        Assert.DoesNotContain("tok-77", world.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_page_opens_with_the_token_escaped_as_a_query_value_and_an_empty_one_before_sign_in()
    {
        // The token holds a blank, a plus and a slash because each has to be escaped in a query
        // value: they become %20, %2B and %2F. Left as it is, a plus is commonly read back as a
        // blank.
        using var server = new ScriptedServer().Then(SignAnswer("a b+c/d"));
        using var world = new ChannelWorld(server);

        // Before sign-in the page still opens, with nothing after the equals sign, rather than
        // being held back.
        world.Client.OpenGamePage();
        world.Client.Sign();
        world.Settle();
        world.Client.OpenGamePage();

        Assert.Equal(["https://web.example/fishing?token=", "https://web.example/fishing?token=a%20b%2Bc%2Fd"], world.Browser.Opened);
        Assert.DoesNotContain("a b+c/d", world.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void The_sign_in_answer_restores_the_progress_and_a_second_one_while_signed_changes_nothing()
    {
        // The second answer differs in both token and money, so applying any of it would show as
        // 99 in the money or as "Bearer second" in the last request.
        using var server = new ScriptedServer().Then(SignAnswer("first")).Then(SignAnswer("second").Replace("1.5K", "99", StringComparison.Ordinal));
        using var world = new ChannelWorld(server);

        world.Client.Sign();
        world.Settle();
        world.Client.Sign();
        world.Settle();

        var game = GameManager.Instance;
        // The suffix form is expanded on restore: "1.5K" becomes 1500. Redeem is read from the
        // value inside its own object.
        Assert.Equal((1500d, 7d, 3d), (game.Money.ToDouble(), game.Diamonds.ToDouble(), game.Redeem.ToDouble()));
        // Fractions are cut off, not rounded: energy "4.9" gives 4 and hook level 3.9 gives 3.
        Assert.Equal((4, 2, 3), (game.Energy, game.ThreadLevel, game.HookLevel));
        Assert.Equal("cust-9", AdMediationHandler.Instance.CustomerId);
        Assert.Equal("https://deepcast.example/r/abc", ReferralManager.referralLink);
        Assert.Equal(1, world.Signs);
        // The token in use is visible only in the header of a later request, so one more is sent
        // to read it.
        world.Client.GetReferrals();
        world.Settle();
        Assert.Equal("Bearer first", server.Requests.Last().Headers["Authorization"]);
    }

    [Fact]
    public void A_sign_in_answer_without_its_referral_link_fails_after_the_customer_id_and_the_next_good_one_applies()
    {
        // The text to remove must match SignAnswer letter for letter. If the template changes and
        // this does not, Replace removes nothing and the answer is no longer broken.
        var broken = SignAnswer().Replace(",\"referral_link\":\"https://deepcast.example/r/abc\"", "", StringComparison.Ordinal);
        using var server = new ScriptedServer().Then(broken).Then(SignAnswer());
        using var world = new ChannelWorld(server);

        world.Client.Sign();
        world.Settle();
        // The customer id is applied before the link is read, so it stays although the answer
        // fails. The signed state and the sign event come after the link and are not reached.
        Assert.Equal("cust-9", AdMediationHandler.Instance.CustomerId);
        Assert.Equal((false, 0), (world.Client.IsSigned, world.Signs));
        Assert.Contains("referral_link", world.LogText, StringComparison.Ordinal);

        // The failed answer left the client unsigned, so this sign-in is applied in full, unlike a
        // second one while signed.
        world.Client.Sign();
        world.Settle();
        Assert.Equal((true, 1), (world.Client.IsSigned, world.Signs));
    }

    [Fact]
    public void The_envelope_keeps_its_order_and_carries_the_device_secret_from_the_first_sign_in_on()
    {
        // A server that makes the secret itself: the one it issues replaces the one the game made.
        using var server = new ScriptedServer().Then(SignAnswer(extra: ""","deviceSecret":"s3cr3t-value" """));
        using var world = new ChannelWorld(server);
        // Made and kept before anything is sent, so that a first answer lost on the way loses no secret.
        var made = world.Device.DeviceSecret;
        Assert.True(DeviceSecretText.IsWellFormed(made), made);
        Assert.Empty(world.Network.Sent);

        world.Client.Sign();
        world.Settle();
        // The link given here turns up as referrer_link, the last property of the next sign-in
        // body.
        world.Client.SendReferrer("https://deepcast.example/r/xyz");
        world.Settle();
        // Signing in while already signed still sends a request; that body is where the issued
        // secret and the link can be seen.
        world.Client.Sign();
        world.Settle();

        Assert.Equal("s3cr3t-value", world.Device.DeviceSecret);
        var bodies = world.Network.Bodies("/player/sign", ProtocolDefaults.PassPhrase);
        // Comparing the two sequences checks the order as well as the names, so moving a property
        // in the envelope fails here even when its value is right.
        Assert.Equal(["deviceId", "deviceModel", "deviceName", "deviceType", "macAddress", "prefs", "deviceSecret"], bodies[0].Properties().Select(p => p.Name));
        Assert.Equal(made, (string)bodies[0]["deviceSecret"]!);
        Assert.DoesNotContain(made!, world.LogText, StringComparison.Ordinal);
        Assert.Equal(["deviceId", "deviceModel", "deviceName", "deviceType", "macAddress", "prefs", "deviceSecret", "referrer_link"],
            bodies[1].Properties().Select(p => p.Name));
        // The device name has a letter outside ASCII, which must survive the encoding and the
        // encryption unchanged.
        Assert.Equal(("3C-5A-B4-00-11-22", "bench-ü", "Desktop"),
            ((string)bodies[1]["macAddress"]!, (string)bodies[1]["deviceName"]!, (string)bodies[1]["deviceType"]!));
        Assert.Equal("s3cr3t-value", (string)bodies[1]["deviceSecret"]!);
        Assert.DoesNotContain("s3cr3t-value", world.LogText, StringComparison.Ordinal);
    }

    [Fact]
    public void A_device_with_a_kept_secret_sends_it_after_the_identity_and_no_interface_gives_a_null_address()
    {
        var device = new MemoryDevice { Interfaces = [] };
        // The secret is kept before the world is built, so the client finds one on the device and
        // has to send it instead of a newly made one.
        device.KeepDeviceSecret("kept");
        using var server = new ScriptedServer().Then(SignAnswer());
        using var world = new ChannelWorld(server, device);

        world.Client.Sign();
        world.Settle();

        var body = world.Network.Bodies("/player/sign", ProtocolDefaults.PassPhrase).Single();
        Assert.Equal(["deviceId", "deviceModel", "deviceName", "deviceType", "macAddress", "prefs", "deviceSecret"], body.Properties().Select(p => p.Name));
        // The key must be present with a JSON null. Were it left out, the lookup would give no
        // token at all and the order checked above would change too.
        Assert.Equal(JTokenType.Null, body["macAddress"]!.Type);
        Assert.Equal("kept", (string)body["deviceSecret"]!);
    }

    [Fact]
    public void Values_waiting_from_an_earlier_run_ride_with_the_sign_in_and_win_over_what_it_restores()
    {
        using var server = new ScriptedServer().Then(SignAnswer());
        var store = new Engine.Storage.MemoryKeyValueStore();
        // The waiting values must be in the store before the world is built on it, as they would
        // be after a restart.
        store.SetText("pendingPrefs", """{"money":"4500","hookLevel":"5"}""");
        using var world = new ChannelWorld(server, store: store);
        // As after a lost connection: the sync listeners are already in place when the answer is restored.
        GameManager.Instance.ListenToPrefsUpdates();

        world.Client.Sign();
        world.Settle();
        // The restore alone puts the server's 1500 in place. The player's 4500 returns only with
        // ReapplyPending, so the two steps must run in this order.
        Assert.Equal(1500d, GameManager.Instance.Money.ToDouble());
        world.Client.ReapplyPending();
        world.Settle();

        var sign = world.Network.Bodies("/player/sign", ProtocolDefaults.PassPhrase).Single();
        // The prefs travel as JSON text inside a string property, unchanged from the store, and
        // not as a nested object.
        Assert.Equal("""{"money":"4500","hookLevel":"5"}""", (string)sign["prefs"]!);
        Assert.Equal((4500d, 5), (GameManager.Instance.Money.ToDouble(), GameManager.Instance.HookLevel));
        // Of the prefs updates sent, the last one counts: it must hold both waiting values,
        // whatever the restore caused to be sent before it.
        var last = JObject.Parse((string)world.Network.Bodies("/player/prefs", ProtocolDefaults.PassPhrase)[^1]["prefs"]!);
        Assert.Equal(("4500", "5"), ((string)last["money"]!, (string)last["hookLevel"]!));
        // Nothing may be left waiting, or the next run would send old values again. A removed key
        // and a null text both pass.
        Assert.Null(store.HasKey("pendingPrefs") ? store.GetText("pendingPrefs") : null);
    }

    [Fact]
    public void A_request_that_may_not_be_repeated_is_sent_once_while_it_is_in_flight()
    {
        // No answer is queued, yet the callbacks below run: a request without a scripted answer
        // gets a success from the server.
        using var server = new ScriptedServer();
        using var world = new ChannelWorld(server);
        var calls = 0;

        world.Client.Fetch("/once", "GET", null, _ => calls++, spamable: false);
        // This call is dropped while the first is in flight, and its callback with it. After
        // Settle the same path may be sent again, so three calls make two requests and two
        // callbacks.
        world.Client.Fetch("/once", "GET", null, _ => calls++, spamable: false);
        world.Settle();
        world.Client.Fetch("/once", "GET", null, _ => calls++, spamable: false);
        world.Settle();

        Assert.Equal(2, calls);
        Assert.Equal(2, server.Requests.Count);
    }

    /// <summary>
    /// The amount is raw JSON, so the inner quotes decide between text and number. Text that is no
    /// amount pays 0, and the claim is still reported.
    /// </summary>
    [Theory]
    [InlineData("\"1.5K\"", 1500d)]
    [InlineData("0", 0d)]
    [InlineData("\"lots\"", 0d)]
    public void A_claimed_reward_is_paid_in_diamonds_and_reported(string amount, double diamonds)
    {
        using var server = new ScriptedServer().Then("{\"success\":true,\"data\":{\"amount\":" + amount + "}}");
        using var world = new ChannelWorld(server);
        var claimed = new List<string>();
        world.Client.OnClaimReferralReward.Add(claimed.Add);

        world.Client.ClaimReferralReward("reward-2");
        world.Settle();

        Assert.Equal(diamonds, GameManager.Instance.Diamonds.ToDouble());
        Assert.Equal(["reward-2"], claimed);
        Assert.Equal("reward-2", (string)world.Network.Bodies("/referrals/claim", ProtocolDefaults.PassPhrase).Single()["reward_id"]!);
    }

    /// <summary>
    /// A total of -1 marks the rows where the callback must not run at all: a total that is no
    /// number or a null reward drops the whole answer, not just the bad entry. An empty list with a
    /// total of 0 is a good answer and does arrive.
    /// </summary>
    [Theory]
    [InlineData("""{"total_referrals":"3","rewards":[{"_id":"r1","amount":10,"requirement":1,"claimed":true},{"_id":"r2","amount":"2K","requirement":5}]}""", 3, 2)]
    [InlineData("""{"total_referrals":0,"rewards":[]}""", 0, 0)]
    [InlineData("""{"total_referrals":"x","rewards":[]}""", -1, 0)]
    [InlineData("""{"total_referrals":1,"rewards":[null]}""", -1, 0)]
    public void The_referral_totals_arrive_with_their_rewards_in_the_servers_order(string data, int total, int rewards)
    {
        using var server = new ScriptedServer().Then("{\"success\":true,\"data\":" + data + "}");
        using var world = new ChannelWorld(server);
        (int Total, List<Dictionary<string, object?>> Rewards)? got = null;
        world.Client.OnGetReferrals.Add((t, r) => got = (t, r));

        world.Client.GetReferrals();
        world.Settle();

        // For a bad answer, got stays null because the listener was not called.
        if (total < 0)
        {
            Assert.Null(got);
            return;
        }
        Assert.Equal(total, got!.Value.Total);
        Assert.Equal(rewards, got.Value.Rewards.Count);
        if (rewards == 2)
        {
            // The second reward was sent without claimed, but the key is there with a null value,
            // so listeners can look it up without testing for it first.
            Assert.Equal(["_id", "amount", "requirement", "claimed"], got.Value.Rewards[1].Keys);
            Assert.Equal("r2", got.Value.Rewards[1]["_id"]!.ToString());
            Assert.Null(got.Value.Rewards[1]["claimed"]);
        }
    }
}
