using Deepcast.Server.Tests.Fixtures;
using Npgsql;

namespace Deepcast.Server.Tests.Storage;

/// <summary>A kill of the server under load on a database of the run's throwaway PostgreSQL cluster.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresCrashRecoveryTests(PostgresFixture postgres) : CrashRecoveryTests
{
    /// <inheritdoc />
    protected override string Provider => "postgres";

    /// <inheritdoc />
    protected override string CreateDatabase() => postgres.CreateDatabase();

    /// <inheritdoc />
    protected override async Task CheckConsistencyAsync(string connectionString)
    {
        // The killed server's connections must be gone, not left holding locks or open transactions.
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(
            "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND state LIKE 'idle in transaction%';", connection);
        Assert.Equal(0L, (long)(await command.ExecuteScalarAsync())!);
    }
}
