/*
 * Runs the inherited concurrent sync scenarios on PostgreSQL by giving the servers of a test one
 * connection string through DatabaseSettings. With two instances on that database, the tests check
 * that syncs through both keep their updates, and that a token replaced through one stops working
 * on the other.
 */
using Deepcast.Server.Tests.Fixtures;
using Deepcast.Server.Tests.Support;

namespace Deepcast.Server.Tests.Storage;

/// <summary>Concurrent syncs over HTTP on a database of the run's throwaway PostgreSQL cluster.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresConcurrentSyncTests(PostgresFixture postgres) : ConcurrentSyncTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so tests don't share a database,
    /// while the servers within one test do.
    /// </summary>
    private readonly string database = postgres.CreateDatabase();

    /// <inheritdoc />
    protected override IReadOnlyDictionary<string, string?> DatabaseSettings() => new Dictionary<string, string?>
    {
        ["Deepcast:Database:Provider"] = "postgres",
        ["Deepcast:Database:ConnectionString"] = database,
    };

    [Fact]
    public Task Two_instances_on_one_database_lose_and_tear_no_update() => SyncConcurrentlyAsync(instances: 2);

    [Fact]
    public async Task A_token_replaced_on_one_instance_is_refused_by_the_other_within_moments()
    {
        await using var first = await TestServer.StartAsync(DatabaseSettings());
        await using var second = await TestServer.StartAsync(DatabaseSettings());
        var game = first.NewClient();
        await game.SignAsync();
        var old = game.Token!;
        // The device signed in on the first instance only, so the second can learn of this token
        // only through the shared database.
        var onSecond = new GameClient(second.Server.BaseAddress, second.PassPhrase, game.DeviceId) { Token = old };
        Assert.True((bool)(await onSecond.SyncAsync(("money", "5")))["success"]!);

        // Signing the same device in again replaces its token, while onSecond goes on sending the
        // old one.
        await game.SignAsync();

        // The second instance took the old token a moment ago and may still hold it, but not for long.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        System.Net.HttpStatusCode status;
        // The first status other than OK ends the loop, so a different error fails the assertion
        // too.
        do
        {
            await Task.Delay(100);
            status = (await onSecond.SendAsync(HttpMethod.Post, "/player/prefs", onSecond.EncipheredBody(onSecond.Envelope.ToString()))).Status;
        }
        while (status == System.Net.HttpStatusCode.OK && DateTime.UtcNow < deadline);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, status);
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized,
            (await first.NewClient(game.DeviceId).SendAsync(HttpMethod.Get, "/referrals", null, old)).Status);
    }
}
