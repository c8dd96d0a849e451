using Deepcast.Server.Tests.Fixtures;

namespace Deepcast.Server.Tests.Storage;

/// <summary>Concurrent syncs over HTTP on a database of the run's throwaway PostgreSQL cluster.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresConcurrentSyncTests(PostgresFixture postgres) : ConcurrentSyncTests
{
    /// <inheritdoc />
    protected override IReadOnlyDictionary<string, string?> DatabaseSettings() => new Dictionary<string, string?>
    {
        ["Deepcast:Database:Provider"] = "postgres",
        ["Deepcast:Database:ConnectionString"] = postgres.CreateDatabase(),
    };
}
