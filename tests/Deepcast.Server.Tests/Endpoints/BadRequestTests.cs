/*
 * Sends requests the game would not make, each with one thing wrong, and checks the exact status
 * and error text and that the database is unchanged. Each row of Cases holds a function that
 * builds its body from a signed-in client, so the row can spoil the outer JSON, the ciphertext or
 * a single envelope member while the rest stays valid. The helpers above the table make those
 * functions, and the first theory runs them against the server that InitializeAsync started. The
 * second theory goes round the game client to send Authorization headers with unknown or malformed
 * tokens.
 */
using System.Net;
using System.Text;
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>Every kind of request the game would not send gets a 4xx with the uniform error body and writes nothing.</summary>
public sealed class BadRequestTests : IAsyncLifetime
{
    private TestServer server = null!;
    private GameClient player = null!;

    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so this runs
    /// before each of them and no row sees another's database. The player signs in and syncs money
    /// first, so there is a token to send and stored progress that a wrongly accepted request could
    /// change.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await TestServer.StartAsync();
        player = server.NewClient();
        await player.SignAsync();
        await player.SyncAsync((PrefsKeys.Money, "10"));
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>A bad request: what to send, and the status and error expected.</summary>
    public sealed record Case(string Name, string Method, string Endpoint, Func<GameClient, byte[]?> Body, int Status, string Error, bool WithToken = true)
    {
        /// <summary>
        /// The name stands for the row in test output instead of the record's full list of members.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Used for bodies that must reach the server exactly as written, without the enciphering that
    /// EncipheredBody does.
    /// </summary>
    private static byte[] Raw(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Returns a function rather than a body because Cases is static and is built without a client;
    /// the test supplies the signed-in player later. The change is made to a deep clone, so the
    /// player's own envelope stays valid, and everything but the changed member is what a good
    /// request would carry.
    /// </summary>
    private static Func<GameClient, byte[]?> Envelope(Action<JObject> change) => client =>
    {
        var envelope = (JObject)client.Envelope.DeepClone();
        change(envelope);
        return client.EncipheredBody(envelope.ToString(Newtonsoft.Json.Formatting.None));
    };

    // An unpaired surrogate cannot travel through a .NET string to UTF-8 unchanged: it is put in as a JSON escape,
    // which the JSON reader turns into U+FFFD.
    private static Func<GameClient, byte[]?> WithUnpairedSurrogate(string key, string text) => client =>
    {
        var envelope = (JObject)client.Envelope.DeepClone();
        envelope[key] = text.Replace("\uD800", "LONE-SURROGATE");
        return client.EncipheredBody(envelope.ToString(Newtonsoft.Json.Formatting.None).Replace("LONE-SURROGATE", "\\ud800"));
    };

    /// <summary>
    /// The text goes in as a JSON string, not as nested JSON, so "[1]" arrives as a string whose
    /// content is an array. The server has to parse it a second time to find that out.
    /// </summary>
    private static Func<GameClient, byte[]?> Prefs(string text) => Envelope(e => e[EnvelopeKeys.Prefs] = text);

    /// <summary>
    /// Builds 48 bytes: the 8-byte "Salted__" mark, 8 salt bytes left at zero, and 32 bytes of
    /// ciphertext, which is two AES blocks. The lengths are right, so the refusal has to come from
    /// deciphering and not from a size check. Nothing is random, so the outcome does not vary
    /// between runs.
    /// </summary>
    private static byte[] BadPadding()
    {
        var bytes = new byte[16 + 32];
        "Salted__"u8.CopyTo(bytes);
        // Index 40 is past the 16 bytes of mark and salt and falls in the second ciphertext block,
        // bytes 32 to 47, which is the block that would end in the padding.
        bytes[40] = 0xFF;
        return Raw("{\"data\":\"" + Convert.ToBase64String(bytes) + "\"}");
    }

    /// <summary>
    /// The rows go roughly from the outside in: the raw body, the "data" member, deciphering, then
    /// single envelope members, routes and tokens. Sizes sit just past a limit or well over it: 129
    /// characters for a deviceId limited to 128, and 9000 letters plus 11 characters of JSON, 9011
    /// bytes, against a limit of 8192. The error texts are compared exactly, so rewording a server
    /// message means changing its row here.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        new("no body", "POST", "/player/sign", _ => null, 400, "the request has no body"),
        new("empty body", "POST", "/player/sign", _ => [], 400, "the request has no body"),
        new("body over the limit", "POST", "/player/sign", _ => Raw("{\"data\":\"" + new string('A', 9000) + "\"}"), 413, "the request body is larger than 8192 bytes"),
        new("not JSON", "POST", "/player/sign", _ => Raw("hello"), 400, "the body is not a JSON object"),
        new("a JSON array", "POST", "/player/sign", _ => Raw("[{\"data\":\"x\"}]"), 400, "the body is not a JSON object"),
        new("not UTF-8", "POST", "/player/sign", _ => [0x7B, 0xFF, 0xFE, 0x7D], 400, "the body is not a JSON object"),
        new("no data", "POST", "/player/sign", _ => Raw("{\"date\":\"x\"}"), 400, "the body has no \"data\""),
        new("data not a text", "POST", "/player/sign", _ => Raw("{\"data\":42}"), 400, "\"data\" is not a text"),
        new("bad Base64", "POST", "/player/sign", _ => Raw("{\"data\":\"%%%\"}"), 400, "\"data\" is not Base64"),
        new("too short to hold a salt", "POST", "/player/sign", _ => Raw("{\"data\":\"AAAA\"}"), 400, "the data could not be deciphered"),
        new("salt without cipher text", "POST", "/player/sign", _ => Raw("{\"data\":\"" + Convert.ToBase64String(new byte[16]) + "\"}"), 400, "the data could not be deciphered"),
        new("bad padding", "POST", "/player/sign", _ => BadPadding(), 400, "the data could not be deciphered"),
        new("wrong pass phrase", "POST", "/player/sign",
            c => Raw("{\"data\":\"" + AesHandler.Encrypt(c.Envelope.ToString(), "not the pass phrase") + "\"}"), 400, "the data could not be deciphered"),
        new("deciphered text not JSON", "POST", "/player/sign", c => c.EncipheredBody("deviceId=abc"), 400, "the deciphered data is not a JSON object"),
        new("deciphered JSON array", "POST", "/player/sign", c => c.EncipheredBody("[\"abc\"]"), 400, "the deciphered data is not a JSON object"),
        new("no deviceId", "POST", "/player/sign", Envelope(e => e.Remove(EnvelopeKeys.DeviceId)), 400, "\"deviceId\" is missing"),
        new("deviceId a number", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceId] = 12), 400, "\"deviceId\" is not a text"),
        new("deviceId empty", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceId] = ""), 400, "\"deviceId\" is malformed"),
        new("deviceId with a line break", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceId] = "a\nb"), 400, "\"deviceId\" is malformed"),
        new("deviceId too long", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceId] = new string('d', 129)), 400, "\"deviceId\" is longer than 128 characters"),
        new("unknown device class", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceType] = "Phone"), 400, "\"deviceType\" is not one of Unknown, Handheld, Console, Desktop"),
        new("malformed hardware address", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.MacAddress] = "3c:5a"), 400, "\"macAddress\" is malformed"),
        new("deciphered bytes not UTF-8", "POST", "/player/sign",
            _ => Raw("{\"data\":\"" + RawCipher.Encrypt([.. "{\"deviceId\":\"nu"u8, 0xFF, 0xFE, .. "\"}"u8], ProtocolDefaults.PassPhrase) + "\"}"),
            400, "the deciphered data is not UTF-8 text"),
        new("deviceId of blanks only", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceId] = "\u00A0\u2003"), 400, "\"deviceId\" is malformed"),
        new("deviceId of zero-width characters only", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceId] = "\u200B\u200D\uFEFF"), 400, "\"deviceId\" is malformed"),
        new("deviceId of a filler that shows as a blank", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceId] = "\u3164"), 400, "\"deviceId\" is malformed"),
        new("deviceId with an unpaired surrogate", "POST", "/player/sign", WithUnpairedSurrogate(EnvelopeKeys.DeviceId, "nu\uD800"), 400, "\"deviceId\" is malformed"),
        new("NUL in deviceName", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceName] = "Anna\u0000"), 400, "\"deviceName\" is malformed"),
        new("NUL in deviceModel", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceModel] = "\u0000"), 400, "\"deviceModel\" is malformed"),
        new("escape character in deviceName", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceName] = "\u001B[31mred"), 400, "\"deviceName\" is malformed"),
        new("device secret not one of ours", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceSecret] = "not a secret"), 400, "\"deviceSecret\" is malformed"),
        new("device secret a number", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.DeviceSecret] = 5), 400, "\"deviceSecret\" is not a text"),
        new("unknown envelope member", "POST", "/player/sign", Envelope(e => e["admin"] = true), 400, "unknown member \"admin\""),
        new("prefs a number", "POST", "/player/sign", Envelope(e => e[EnvelopeKeys.Prefs] = 5), 400, "\"prefs\" is not a JSON object"),
        new("prefs text not JSON", "POST", "/player/prefs", Prefs("money=5"), 400, "\"prefs\" is not a JSON object"),
        new("prefs text an array", "POST", "/player/prefs", Prefs("[1]"), 400, "\"prefs\" is not a JSON object"),
        new("sync without token", "POST", "/player/prefs", Prefs("{\"money\":\"5\"}"), 401, "a bearer token is required", WithToken: false),
        new("referrer without link", "POST", "/player/referrer", Envelope(_ => { }), 400, "\"referrer_link\" is missing"),
        new("referrer link not ours", "POST", "/player/referrer", Envelope(e => e[EnvelopeKeys.ReferrerLink] = "https://example.com/shop/item"), 400, "\"referrer_link\" is not a referral link"),
        new("line break in the referrer link", "POST", "/player/referrer", Envelope(e => e[EnvelopeKeys.ReferrerLink] = "https://x/r/abc\n"), 400, "\"referrer_link\" is malformed"),
        new("NUL in the reward id", "POST", "/referrals/claim", Envelope(e => e[EnvelopeKeys.RewardId] = "invite-1\u0000"), 400, "\"reward_id\" is malformed"),
        new("referrer link a number", "POST", "/player/referrer", Envelope(e => e[EnvelopeKeys.ReferrerLink] = 7), 400, "\"referrer_link\" is not a text"),
        new("claim without reward", "POST", "/referrals/claim", Envelope(_ => { }), 400, "\"reward_id\" is missing"),
        new("referrals without token", "GET", "/referrals", _ => null, 401, "a bearer token is required", WithToken: false),
        new("unknown route", "GET", "/player/all", _ => null, 404, "not found"),
        new("wrong method", "DELETE", "/player/sign", _ => null, 405, "method not allowed"),
    };

    /// <summary>
    /// One request per row: snapshot, send, check the answer, snapshot again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Is_refused_with_the_uniform_body_and_writes_nothing(Case bad)
    {
        // Taken after InitializeAsync has signed the player in and synced, so those writes are
        // part of the starting state and only the bad request can cause a difference.
        var before = DatabaseSnapshot.Take(server.DatabasePath);
        // The rows that turn WithToken off are the ones that expect 401; they send an empty token.
        // The others send a valid one, so a missing token cannot be the reason they are refused.
        var token = bad.WithToken ? player.Token : "";
        // The row's body function runs only here, with the signed-in player. A null result means a
        // request without a body, which the server must treat like the zero-length one.
        var response = await player.SendAsync(new HttpMethod(bad.Method), bad.Endpoint, bad.Body(player), token);

        Assert.Equal(bad.Status, (int)response.Status);
        Assert.Equal("application/json", response.MediaType);
        // Compares the whole object, so an extra member next to "success" and "error" fails the
        // row too.
        Assert.Equal(new JObject { ["success"] = false, ["error"] = bad.Error }, JObject.Parse(response.Body));
        Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
    }

    /// <summary>
    /// Covers an empty token, one the server never gave out, one with blanks and a very long one.
    /// All must end in the same 401 and not in a server error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not-a-token-of-ours")]
    [InlineData("bad token with blanks")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa")]
    public async Task An_unknown_or_malformed_token_gets_401(string token)
    {
        // The path has no leading slash and is resolved against the server's base address. A plain
        // HttpClient is used so that the test alone decides what the header holds.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.Server.BaseAddress, "referrals"));
        // Adding the header without validation lets values through that the typed Authorization
        // header could reject on the client side, so the server gets to judge them.
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var http = new HttpClient();
        using var answer = await http.SendAsync(request);
        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.False((bool)JObject.Parse(await answer.Content.ReadAsStringAsync())["success"]!);
    }
}
