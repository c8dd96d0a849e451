using Deepcast.Server;
using Deepcast.Server.Tests.Fixtures;
using Microsoft.Extensions.Logging;

namespace Deepcast.LoadTest;

/// <summary>
/// The real server, started in this process on a free loopback port with a database of its own: an SQLite
/// file in a temporary folder, or a throwaway PostgreSQL cluster. Disposing stops it and deletes the data.
/// </summary>
public sealed class ServerUnderTest : IAsyncDisposable
{
    private readonly EmbeddedGameServer server;
    private readonly PostgresCluster? cluster;
    private readonly string? folder;

    private ServerUnderTest(EmbeddedGameServer server, PostgresCluster? cluster, string? folder)
    {
        this.server = server;
        this.cluster = cluster;
        this.folder = folder;
    }

    /// <summary>Where the server listens, always a loopback address.</summary>
    public Uri Address => server.BaseAddress;

    /// <summary>The pass phrase the server deciphers requests with.</summary>
    public static string PassPhrase => Protocol.ProtocolDefaults.PassPhrase;

    /// <summary>Starts the server on the named database kind, "sqlite" or "postgres".</summary>
    public static async Task<ServerUnderTest> StartAsync(string provider)
    {
        PostgresCluster? cluster = null;
        string? folder = null;
        string connectionString;
        if (provider == "postgres")
        {
            // Commits are flushed by the WAL writer shortly after, as SQLite's WAL with synchronous=NORMAL
            // does: a crash can lose the last moments, never corrupt the data.
            cluster = PostgresCluster.Start(new Dictionary<string, string> { ["synchronous_commit"] = "off" });
            connectionString = cluster.ConnectionString("postgres");
        }
        else
        {
            folder = Directory.CreateTempSubdirectory("deepcast-load-").FullName;
            connectionString = $"Data Source={Path.Combine(folder, "game.db")}";
        }

        try
        {
            var server = await EmbeddedGameServer.StartAsync(new Dictionary<string, string?>
            {
                ["Deepcast:Database:Provider"] = provider,
                ["Deepcast:Database:ConnectionString"] = connectionString,
                // Every load client comes from 127.0.0.1: per-address limits would throttle the whole run.
                ["Deepcast:RateLimits:SignInsPerAddress"] = "0",
                ["Deepcast:RateLimits:SignInsPerPlayer"] = "0",
                ["Deepcast:RateLimits:ClaimsPerAddress"] = "0",
                ["Deepcast:RateLimits:ClaimsPerPlayer"] = "0",
                ["Deepcast:RateLimits:SyncsPerAddress"] = "0",
                ["Deepcast:RateLimits:SyncsPerPlayer"] = "0",
            },
            // A console line per request would measure the terminal, not the server.
            logging => logging.AddConsole().SetMinimumLevel(LogLevel.Warning));
            LoopbackGuard.Check(server.BaseAddress);
            return new ServerUnderTest(server, cluster, folder);
        }
        catch
        {
            cluster?.Dispose();
            if (folder is not null)
            {
                Directory.Delete(folder, recursive: true);
            }
            throw;
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        Npgsql.NpgsqlConnection.ClearAllPools();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        cluster?.Dispose();
        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
