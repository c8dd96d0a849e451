/*
 * Repeats chosen request checks against a server that stores its data in PostgreSQL. The fixture
 * shared through the collection supplies the cluster, and each test case creates a database in it
 * and starts its own server before the test, disposing of that server afterwards. The two partial
 * refusal tests just hand this server to shared checks, which the progress bounds tests run as
 * well.
 */
using System.Net;
using Deepcast.Protocol;
using Deepcast.Server.Tests.Fixtures;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>The request checks that matter most where PostgreSQL stands behind the server.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresEndpointTests(PostgresFixture postgres) : IAsyncLifetime
{
    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(new Dictionary<string, string?>
    {
        ["Deepcast:Database:Provider"] = "postgres",
        ["Deepcast:Database:ConnectionString"] = postgres.CreateDatabase(),
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData(EnvelopeKeys.DeviceName)]
    [InlineData(EnvelopeKeys.DeviceModel)]
    public async Task A_NUL_that_PostgreSQL_cannot_store_is_refused_with_400_not_a_failure(string member)
    {
        var client = server.NewClient();
        // PostgreSQL text cannot hold U+0000, so a name that got as far as the insert would fail
        // there. The request has to be turned away earlier, with an answer that names the member.
        client.Envelope[member] = "phone\u0000";

        var answer = await client.SendAsync(HttpMethod.Post, "/player/sign", client.EncipheredBody(client.Envelope.ToString()));

        Assert.Equal(HttpStatusCode.BadRequest, answer.Status);
        Assert.Equal($"\"{member}\" is malformed", (string)JObject.Parse(answer.Body)["error"]!);
    }

    [Fact]
    public async Task A_device_id_alone_does_not_take_over_a_player()
    {
        var owner = server.NewClient();
        await owner.SignAsync();
        await owner.SyncAsync((PrefsKeys.Money, "900"));

        var intruder = server.NewClient(owner.DeviceId);
        var refused = await intruder.SendAsync(HttpMethod.Post, "/player/sign", intruder.EncipheredBody(intruder.Envelope.ToString()));

        Assert.Equal(HttpStatusCode.Unauthorized, refused.Status);
        // The owner goes on with the token it had before the refused attempt, which shows that the
        // attempt did not end its session. The 901 is then read back through a fresh sign-in.
        await owner.SyncAsync((PrefsKeys.Money, "901"));
        Assert.Equal("901", (string)(await server.SameDevice(owner).SignAsync())["prefs"]![PrefsKeys.Money]!);
    }

    [Fact]
    public Task A_sign_in_with_a_value_out_of_bounds_signs_in_and_applies_the_others() => PartialRefusal.SignInAppliesTheValuesInBoundsAsync(server);

    [Fact]
    public Task A_sync_with_values_out_of_bounds_applies_the_others() => PartialRefusal.SyncAppliesTheValuesInBoundsAsync(server);
}
