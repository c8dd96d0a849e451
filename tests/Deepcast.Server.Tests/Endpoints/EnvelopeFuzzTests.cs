/*
 * Sends random and damaged bodies to the endpoints that read an envelope and expects a refusal
 * each time, with the database unchanged at the end. One theory builds bodies from nothing, the
 * other enciphers a complete envelope and spoils the resulting bytes with Damage. StillCarries
 * sorts out damage that made no difference, and ExpectRefusedAsync does the sending and checking.
 * Every random choice comes from a generator with a fixed seed, so a failing row makes the same
 * choices again.
 */
using System.Text;
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>
/// Random bodies and random damage to valid bodies, sent to every endpoint that reads an envelope: each gets a
/// 4xx, never a 500, and the database stays exactly as it was.
/// </summary>
public sealed class EnvelopeFuzzTests : IAsyncLifetime
{
    private static readonly string[] Endpoints = ["/player/sign", "/player/prefs", "/player/referrer", "/referrals/claim"];
    private TestServer server = null!;
    private GameClient player = null!;

    public async Task InitializeAsync()
    {
        // Each test sends up to 80 requests from one address and player. An answer from a rate
        // limiter would also pass as a 4xx and hide whether the body itself was refused.
        server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:RateLimits:SignInsPerAddress"] = "0",
            ["Deepcast:RateLimits:ClaimsPerAddress"] = "0",
            ["Deepcast:RateLimits:ClaimsPerPlayer"] = "0",
        });
        player = server.NewClient();
        await player.SignAsync();
        // Fills in what the other endpoints ask for, so that in the damage test the damage, and
        // not a missing member, is the reason for refusal whichever endpoint is drawn.
        player.Envelope[EnvelopeKeys.Prefs] = "{\"money\":\"5\"}";
        player.Envelope[EnvelopeKeys.RewardId] = "invite-1";
        player.Envelope[EnvelopeKeys.ReferrerLink] = "https://play.example/r/abcdefghijkm";
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Random_bodies_get_4xx_and_change_nothing(int seed)
    {
        var random = new Random(seed);
        var before = DatabaseSnapshot.Take(server.DatabasePath);
        for (var i = 0; i < 80; i++)
        {
            // Takes the four kinds in turn, 20 of each: raw bytes, loose JSON pieces, valid outer
            // JSON around random bytes, and properly enciphered nonsense. The third kind has 16 *
            // n or 16 * n + 1 bytes, so about half are not whole AES blocks. In the fourth, the
            // leading blank keeps the plain text from being empty when no piece is drawn.
            var body = (i % 4) switch
            {
                0 => RandomBytes(random, random.Next(0, 300)),
                1 => Encoding.UTF8.GetBytes(RandomJsonish(random)),
                2 => Encoding.UTF8.GetBytes("{\"data\":\"" + Convert.ToBase64String(RandomBytes(random, 16 * random.Next(0, 12) + random.Next(0, 2))) + "\"}"),
                _ => player.EncipheredBody(" " + RandomJsonish(random)),
            };
            await ExpectRefusedAsync(Endpoints[random.Next(Endpoints.Length)], body);
        }
        // Compared once after all 80 bodies, so a difference tells that some body wrote, not which
        // one.
        Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
    }

    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public async Task Damaged_bodies_get_4xx_and_change_nothing(int seed)
    {
        var random = new Random(seed);
        var plain = player.Envelope.ToString(Newtonsoft.Json.Formatting.None);
        var before = DatabaseSnapshot.Take(server.DatabasePath);
        for (var i = 0; i < 80; i++)
        {
            var body = Damage(random, player.EncipheredBody(plain));
            // Without this, a body that still deciphers to the valid envelope would be expected to
            // fail although the server may rightly accept it.
            if (StillCarries(body, plain)) continue;
            await ExpectRefusedAsync(Endpoints[random.Next(Endpoints.Length)], body);
        }
        Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
    }

    private async Task ExpectRefusedAsync(string endpoint, byte[] body)
    {
        var response = await player.SendAsync(HttpMethod.Post, endpoint, body);
        var status = (int)response.Status;
        // The message includes the body and the answer, so a failure can be looked into without
        // running the seed again.
        Assert.True(status is >= 400 and < 500, $"{endpoint} answered {status} to {Encoding.UTF8.GetString(body)}: {response.Body}");
        Assert.StartsWith("{\"success\":false,\"error\":", response.Body);
    }

    /// <summary>True when damage left a body that still deciphers to the original envelope (a change of unused Base64 bits).</summary>
    private bool StillCarries(byte[] body, string plain)
    {
        // Any exception, from the JSON, the missing member, the Base64 or the deciphering, means
        // that the envelope did not survive.
        try
        {
            var outer = Newtonsoft.Json.Linq.JObject.Parse(Encoding.UTF8.GetString(body));
            return AesHandler.Decrypt((string)outer["data"]!, server.PassPhrase) == plain;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static byte[] Damage(Random random, byte[] body)
    {
        var bytes = body.ToList();
        var changes = random.Next(1, 4);
        // Makes one to three changes, as the upper bound of Next is exclusive. It stops early once
        // the list is empty, because there is no index left to change.
        for (var c = 0; c < changes && bytes.Count > 0; c++)
        {
            var at = random.Next(bytes.Count);
            // Flips one bit, removes a byte, inserts one, cuts off the tail or repeats up to 8
            // bytes. With 10, 20, 30 and position 1, cutting leaves 10, and repeating gives 10,
            // 20, 30, 20, 30. Cutting at position 0 leaves an empty body.
            switch (random.Next(5))
            {
                case 0: bytes[at] = (byte)(bytes[at] ^ (1 << random.Next(8))); break;
                case 1: bytes.RemoveAt(at); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                case 3: bytes.RemoveRange(at, bytes.Count - at); break;
                default: bytes.InsertRange(at, bytes.GetRange(at, Math.Min(8, bytes.Count - at))); break;
            }
        }
        return [.. bytes];
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    private static string RandomJsonish(Random random)
    {
        // Drawn in any order, these give mostly broken JSON, but with member names the server
        // knows and awkward values such as 1e999, which is beyond the range of a double, and an
        // escaped NUL.
        string[] pieces = ["{", "}", "[", "]", ":", ",", "\"data\"", "\"deviceId\"", "\"prefs\"", "\"money\"", "null", "true", "1e999", "-0", "\"\\u0000\"", "\"x\"", " "];
        var text = new StringBuilder();
        var count = random.Next(0, 30);
        for (var i = 0; i < count; i++) text.Append(pieces[random.Next(pieces.Length)]);
        return text.ToString();
    }
}
