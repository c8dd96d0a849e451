using Deepcast.Testing;

namespace Deepcast.LoadTest;

/// <summary>
/// The real server program, started in a process of its own on a free loopback port with a database of its
/// own: an SQLite file in a temporary folder, or a throwaway PostgreSQL cluster. The load clients stay in this
/// process, so they share neither the server's thread pool nor its collector. Disposing kills the server and
/// deletes the data.
/// </summary>
public sealed class ServerUnderTest : IAsyncDisposable
{
    private readonly PostgresCluster? cluster;
    private readonly string? folder;
    private readonly string? serverCores;
    private ServerProcess server;

    private ServerUnderTest(ServerProcess server, PostgresCluster? cluster, string? folder, string provider, string connectionString, string? serverCores)
    {
        this.server = server;
        this.cluster = cluster;
        this.folder = folder;
        this.serverCores = serverCores;
        Provider = provider;
        ConnectionString = connectionString;
    }

    /// <summary>The database kind, "sqlite" or "postgres".</summary>
    public string Provider { get; }

    /// <summary>The connection string of the server's database.</summary>
    public string ConnectionString { get; }

    /// <summary>Everything the server process wrote so far.</summary>
    public string Output => server.Output;

    /// <summary>An HTTP client of the server as it runs now, with a connection for each of <paramref name="clients"/>.</summary>
    public HttpClient NewHttpClient(int clients) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = Address,
        };

    /// <summary>Where the server listens, always a loopback address.</summary>
    public Uri Address => server.BaseAddress;

    /// <summary>The operating system's id of the server process, for a profiler to attach to.</summary>
    public int ProcessId => server.Id;

    /// <summary>The processor time the server process has used so far.</summary>
    public TimeSpan ProcessorTime => server.ProcessorTime;

    /// <summary>The pass phrase the server deciphers requests with.</summary>
    public static string PassPhrase => Protocol.ProtocolDefaults.PassPhrase;

    /// <summary>
    /// Starts the server on the named database kind, "sqlite" or "postgres", with <paramref name="settings"/> added to
    /// the load test's own; with <paramref name="serverCores"/> (a list for <c>taskset</c>) the server and the
    /// database run on those cores only.
    /// </summary>
    public static async Task<ServerUnderTest> StartAsync(
        string provider, string? serverCores = null, IReadOnlyDictionary<string, string?>? settings = null)
    {
        PostgresCluster? cluster = null;
        string? folder = null;
        string connectionString;
        if (provider == "postgres")
        {
            // Durable as a production cluster: every acknowledged commit is flushed to disk. Buffers sized as an
            // operator would for a server with many small writes.
            cluster = PostgresCluster.Start(new Dictionary<string, string>
            {
                ["fsync"] = "on",
                ["synchronous_commit"] = "on",
                ["full_page_writes"] = "on",
                ["shared_buffers"] = "256MB",
                ["wal_buffers"] = "16MB",
            });
            connectionString = cluster.ConnectionString("postgres");
        }
        else
        {
            folder = Directory.CreateTempSubdirectory("deepcast-load-").FullName;
            connectionString = $"Data Source={Path.Combine(folder, "game.db")}";
        }

        try
        {
            if (cluster is not null)
            {
                CorePinning.PinCluster(cluster.Root, serverCores);
            }
            var server = await StartServerAsync(provider, connectionString, serverCores, settings);
            return new ServerUnderTest(server, cluster, folder, provider, connectionString, serverCores);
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

    /// <summary>
    /// Stops the server process, runs <paramref name="whileStopped"/> on the database left alone, and starts the server
    /// again on it with <paramref name="settings"/> added.
    /// </summary>
    public async Task RestartAsync(Func<Task> whileStopped, IReadOnlyDictionary<string, string?>? settings = null)
    {
        await server.DisposeAsync();
        await whileStopped();
        server = await StartServerAsync(Provider, ConnectionString, serverCores, settings);
    }

    private static async Task<ServerProcess> StartServerAsync(
        string provider, string connectionString, string? serverCores, IReadOnlyDictionary<string, string?>? settings)
    {
        var values = new Dictionary<string, string?>
        {
            ["Deepcast:PassPhrase"] = PassPhrase,
            ["Deepcast:Database:Provider"] = provider,
            ["Deepcast:Database:ConnectionString"] = connectionString,
            // Every load client comes from 127.0.0.1: per-address limits would throttle the whole run.
            ["Deepcast:RateLimits:SignInsPerAddress"] = "0",
            ["Deepcast:RateLimits:SignInsPerPlayer"] = "0",
            // The warm-up signs in the same few devices from many clients at once: a sign-in sent before the
            // answer that issued its device's secret came back is refused, and a handful of those would
            // otherwise shut the address out of every later sign-in of the run.
            ["Deepcast:RateLimits:RefusedSignInsPerAddress"] = "0",
            ["Deepcast:RateLimits:ClaimsPerAddress"] = "0",
            ["Deepcast:RateLimits:ClaimsPerPlayer"] = "0",
            ["Deepcast:RateLimits:SyncsPerAddress"] = "0",
            ["Deepcast:RateLimits:SyncsPerPlayer"] = "0",
        };
        foreach (var (key, value) in settings ?? new Dictionary<string, string?>())
        {
            values[key] = value;
        }
        var server = await ServerProcess.StartAsync(values);
        LoopbackGuard.Check(server.BaseAddress);
        CorePinning.Pin(server.Id, serverCores);
        return server;
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync();
        cluster?.Dispose();
        if (folder is not null)
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
