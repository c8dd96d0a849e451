/*
 * Gives the inherited store tests their PostgreSQL side: a fresh database, a connection string
 * that leads nowhere, and direct SQL access. The two SQL helpers open their own connections from
 * the inherited ConnectionString, so they read and change the database without going through the
 * store under test.
 */
using Deepcast.Server.Tests.Fixtures;
using Npgsql;

namespace Deepcast.Server.Tests.Storage;

/// <summary>The store behaviour on PostgreSQL, each test on its own database of the run's throwaway cluster.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresGameStoreTests(PostgresFixture postgres) : GameStoreTests
{
    /// <inheritdoc />
    protected override string Provider => "postgres";

    /// <inheritdoc />
    protected override string CreateDatabase() => postgres.CreateDatabase();

    /// <inheritdoc />
    protected override string UnreachableDatabase() =>
        $"Host={Path.Combine(Path.GetTempPath(), "deepcast-no-such-cluster")};Username=postgres;Timeout=2";

    /// <inheritdoc />
    protected override async Task<IReadOnlyList<int>> ReadSchemaVersionsAsync()
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT version FROM schema_version ORDER BY version;", connection);
        // Filled in the ascending order of the query; an empty table gives an empty list.
        var versions = new List<int>();
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
        {
            versions.Add(reader.GetInt32(0));
        }
        return versions;
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(string sql)
    {
        await using var connection = new NpgsqlConnection(ConnectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        // The row count is dropped; a statement the database refuses surfaces as an exception in
        // the calling test.
        await command.ExecuteNonQueryAsync();
    }
}
