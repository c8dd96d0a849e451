using Deepcast.Server.Tests.Fixtures;
using Deepcast.Server.Tests.Support;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>The run's PostgreSQL cluster stopped as an operator stops it, then started again.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresDatabaseOutageTests(PostgresFixture postgres) : DatabaseOutageTests
{
    /// <inheritdoc />
    protected override Task<TestServer> StartServerAsync() => TestServer.StartAsync(new Dictionary<string, string?>
    {
        ["Deepcast:Database:Provider"] = "postgres",
        ["Deepcast:Database:ConnectionString"] = postgres.CreateDatabase(),
    });

    /// <inheritdoc />
    protected override Task TakeAwayAsync(TestServer server) => Task.Run(postgres.StopServer);

    /// <inheritdoc />
    protected override Task BringBackAsync(TestServer server) => Task.Run(postgres.StartServer);
}
