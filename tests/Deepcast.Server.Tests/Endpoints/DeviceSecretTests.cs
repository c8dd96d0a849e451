/*
 * Checks how a device secret guards sign-in: a device gets or proposes one at its first sign-in,
 * and later sign-ins with that device id must present it. The tests play both sides through game
 * clients: SameDevice stands for the owner coming back, while NewClient with the owner's device id
 * stands for someone who knows only the id. Database snapshots show that refused sign-ins write
 * nothing and that the secret is stored only as its hash. Each test and theory row has its own
 * server.
 */
using System.Net;
using Dapper;
using Deepcast.Protocol;
using Deepcast.Server.Http;
using Deepcast.Server.Tests.Support;
using Microsoft.Data.Sqlite;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>Knowing a device id is not enough to sign in as that device once it holds its secret.</summary>
public sealed class DeviceSecretTests : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task The_first_sign_in_of_a_device_gives_it_a_secret_that_is_stored_only_as_a_hash()
    {
        var owner = server.NewClient();
        var answer = await owner.SignAsync();

        var secret = (string)answer[EnvelopeKeys.DeviceSecret]!;
        // Base64url carries 6 bits a character, so 256 bits need 43 characters: 42 would hold only
        // 252.
        Assert.True(DeviceSecretText.IsWellFormed(secret) && secret.Length >= 43, "a secret carries 256 random bits");
        // A second device signs in to show that the secret is made per device and is not a
        // constant.
        Assert.NotEqual(secret, (string)(await server.NewClient().SignAsync())[EnvelopeKeys.DeviceSecret]!);
        var contents = DatabaseSnapshot.Take(server.DatabasePath);
        Assert.DoesNotContain(secret, contents);
        Assert.Contains(TokenService.Hash(secret), contents);
    }

    /// <summary>
    /// The value "other" is a marker, not a secret: the test swaps it for the secret of a second
    /// device, which exists only once the server runs. The made-up secret has to be well formed,
    /// since a malformed one gets 400 and not the 401 expected here.
    /// </summary>
    public static TheoryData<string, string?> Intruders => new()
    {
        { "no secret", null },
        { "a made-up secret", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA" },
        { "another device's secret", "other" },
    };

    [Theory]
    [MemberData(nameof(Intruders))]
    public async Task A_sign_in_with_only_the_device_id_is_refused_and_the_owner_keeps_everything(string name, string? secret)
    {
        var owner = server.NewClient();
        await owner.SignAsync();
        await owner.SyncAsync((PrefsKeys.Money, "5000"));
        var other = server.NewClient();
        await other.SignAsync();
        // Taken after both devices have signed in and the owner has synced, so the only request
        // between the two snapshots is the refused one.
        var before = DatabaseSnapshot.Take(server.DatabasePath);

        var intruder = server.NewClient(owner.DeviceId);
        intruder.DeviceSecret = secret == "other" ? other.DeviceSecret : secret;
        // A changed name makes a write visible: had the refused sign-in updated the player, the
        // snapshots would differ.
        intruder.Envelope[EnvelopeKeys.DeviceName] = "Intruder";
        var refused = await intruder.SendAsync(HttpMethod.Post, "/player/sign", intruder.EncipheredBody(intruder.Envelope.ToString()));

        Assert.True(refused.Status == HttpStatusCode.Unauthorized, name);
        Assert.Equal(new JObject { ["success"] = false, ["error"] = "the device secret is missing or wrong" }, JObject.Parse(refused.Body));
        Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
        // The owner's existing session is used before signing in again, so it is the old token
        // that is tried after the refusal.
        await owner.GetReferralsAsync();
        // Comes after the snapshot comparison because a successful sign-in may write to the
        // database.
        Assert.Equal("5000", (string)(await server.SameDevice(owner).SignAsync())["prefs"]![PrefsKeys.Money]!);
    }

    [Fact]
    public async Task The_device_with_its_secret_signs_in_again_without_being_given_another()
    {
        var owner = server.NewClient();
        var first = await owner.SignAsync();

        var again = await server.SameDevice(owner).SignAsync();

        Assert.Equal((string)first["customerId"]!, (string)again["customerId"]!);
        // The secret is handed over once. A client that loses it cannot get it again by signing
        // in.
        Assert.Null(again[EnvelopeKeys.DeviceSecret]);
    }

    [Fact]
    public async Task A_player_from_before_device_secrets_gets_one_at_the_next_sign_in_and_needs_it_from_then_on()
    {
        var owner = server.NewClient();
        await owner.SignAsync();
        await owner.SyncAsync((PrefsKeys.Money, "70"));
        // Puts the player back to having no secret while keeping the progress, which is the state
        // the next sign-in has to upgrade.
        ForgetDeviceSecrets();

        // Carries the device id alone, as a game without a stored secret would. This is accepted
        // only because the stored hash is now NULL.
        var returning = server.NewClient(owner.DeviceId);
        var answer = await returning.SignAsync();
        Assert.Equal("70", (string)answer["prefs"]![PrefsKeys.Money]!);
        Assert.NotNull(returning.DeviceSecret);

        // Sends the same kind of request that succeeded a moment ago. It is refused now because
        // that sign-in gave the player a secret.
        var intruder = server.NewClient(owner.DeviceId);
        var refused = await intruder.SendAsync(HttpMethod.Post, "/player/sign", intruder.EncipheredBody(intruder.Envelope.ToString()));
        Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
        await server.SameDevice(returning).SignAsync();
    }

    /// <summary>
    /// When the client proposes the secret itself, it still knows it if the answer gets lost, so it
    /// can repeat the sign-in. A secret made by the server would be lost with the answer.
    /// </summary>
    [Fact]
    public async Task A_secret_proposed_at_the_first_sign_in_is_kept_and_admits_the_retry_of_that_sign_in_only()
    {
        var secret = DeviceSecretText.NewSecret();
        var owner = server.NewClient();
        owner.DeviceSecret = secret;
        var first = await owner.SignAsync();
        // The server does not send back a secret the client already has.
        Assert.Null(first[EnvelopeKeys.DeviceSecret]);
        var contents = DatabaseSnapshot.Take(server.DatabasePath);
        Assert.DoesNotContain(secret, contents);
        Assert.Contains(TokenService.Hash(secret), contents);

        // The first answer was lost on the way: the game signs in again as it did.
        var retry = await server.SameDevice(owner).SignAsync();
        // The same customerId shows that the retry found the first player and did not create a
        // second one.
        Assert.Equal(((string)first["customerId"]!, (JToken?)null), ((string)retry["customerId"]!, retry[EnvelopeKeys.DeviceSecret]));

        // Taken after the retry, so that anything the retry wrote is not blamed on the intruders.
        var before = DatabaseSnapshot.Take(server.DatabasePath);
        // Tries both a well-formed secret that differs and none at all.
        foreach (var other in new[] { DeviceSecretText.NewSecret(), null })
        {
            var intruder = server.NewClient(owner.DeviceId);
            intruder.DeviceSecret = other;
            var refused = await intruder.SendAsync(HttpMethod.Post, "/player/sign", intruder.EncipheredBody(intruder.Envelope.ToString()));
            Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
        }
        Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
    }

    /// <summary>
    /// A well-formed secret here has 43 characters. Only the first three rows have a wrong length;
    /// the others are exactly 43, such as 42 letters plus "=" or 21 + 1 + 21 with a space, so a
    /// length check alone would let them through.
    /// </summary>
    public static TheoryData<string, string> MalformedSecrets => new()
    {
        { "empty", "" },
        { "one character short", new string('A', 42) },
        { "one character long", new string('A', 44) },
        { "Base64 padding", new string('A', 42) + "=" },
        { "Base64 rather than Base64url", new string('A', 41) + "+/" },
        { "a space inside", new string('A', 21) + " " + new string('A', 21) },
        { "a letter beyond ASCII", new string('A', 42) + "é" },
    };

    [Theory]
    [MemberData(nameof(MalformedSecrets))]
    public async Task A_first_sign_in_proposing_a_malformed_secret_is_refused_and_stores_no_player(string name, string secret)
    {
        var before = DatabaseSnapshot.Take(server.DatabasePath);
        var device = server.NewClient();
        device.DeviceSecret = secret;

        var refused = await device.SendAsync(HttpMethod.Post, "/player/sign", device.EncipheredBody(device.Envelope.ToString()));

        // The row name is passed as the failure message, since the status alone would not tell
        // which secret was accepted.
        Assert.True(refused.Status == HttpStatusCode.BadRequest, name);
        Assert.Equal("\"deviceSecret\" is malformed", (string)JObject.Parse(refused.Body)["error"]!);
        Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
    }

    // The state of a database from before secrets existed: the column is there, empty.
    private void ForgetDeviceSecrets()
    {
        // Without pooling, disposing the connection really closes the database file, so no handle
        // is left open beside the server's own.
        using var connection = new SqliteConnection($"Data Source={server.DatabasePath};Pooling=False");
        connection.Execute("UPDATE players SET device_secret_hash = NULL;");
    }
}
