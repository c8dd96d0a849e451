using Deepcast.Testing;
using Npgsql;

namespace Deepcast.Server.Tests.Fixtures;

/// <summary>
/// One PostgreSQL cluster for the whole test run, shared by every test in <see cref="PostgresCollection"/>.
/// Each test asks for its own fresh database, so tests never see each other's rows.
/// </summary>
public sealed class PostgresFixture : IDisposable
{
    private readonly PostgresCluster cluster = PostgresCluster.Start();
    private int databaseCount;

    /// <summary>Creates an empty database and returns a connection string for it.</summary>
    public string CreateDatabase()
    {
        var name = $"test_{Interlocked.Increment(ref databaseCount)}";
        // Not pooled: an outage test stops the server, and a pooled connection would be dead after it.
        var admin = new NpgsqlConnectionStringBuilder(cluster.AdminConnectionString) { Pooling = false };
        using (var connection = new NpgsqlConnection(admin.ConnectionString))
        {
            connection.Open();
            using var command = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            command.ExecuteNonQuery();
        }
        return cluster.ConnectionString(name);
    }

    /// <summary>Stops the cluster's server, as for an outage of the database; <see cref="StartServer"/> brings it back.</summary>
    public void StopServer() => cluster.StopServer();

    /// <summary>Starts the cluster's server again after <see cref="StopServer"/>.</summary>
    public void StartServer() => cluster.StartServer();

    /// <inheritdoc />
    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        cluster.Dispose();
    }
}
