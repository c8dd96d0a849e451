using Deepcast.Server.Tests.Fixtures;

namespace Deepcast.Server.Tests.Storage;

/// <summary>Concurrent syncs over HTTP on a database of the run's throwaway PostgreSQL cluster.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresConcurrentSyncTests(PostgresFixture postgres) : ConcurrentSyncTests
{
    private readonly string database = postgres.CreateDatabase();

    /// <inheritdoc />
    protected override IReadOnlyDictionary<string, string?> DatabaseSettings() => new Dictionary<string, string?>
    {
        ["Deepcast:Database:Provider"] = "postgres",
        ["Deepcast:Database:ConnectionString"] = database,
    };

    [Fact]
    public Task Two_instances_on_one_database_lose_and_tear_no_update() => SyncConcurrentlyAsync(instances: 2);
}
