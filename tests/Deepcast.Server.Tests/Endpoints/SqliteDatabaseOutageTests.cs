using Deepcast.Server.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>The SQLite file locked by another process's write for longer than the server waits for it.</summary>
public sealed class SqliteDatabaseOutageTests : DatabaseOutageTests, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepcast-outage-").FullName;
    private SqliteConnection? locker;

    private string DatabasePath => Path.Combine(folder, "server.db");

    /// <inheritdoc />
    protected override Task<TestServer> StartServerAsync() => TestServer.StartAsync(new Dictionary<string, string?>
    {
        // The server gives up on the lock after a second instead of the default ten.
        ["Deepcast:Database:ConnectionString"] = $"Data Source={DatabasePath};Default Timeout=1",
    });

    /// <inheritdoc />
    protected override async Task TakeAwayAsync(TestServer server)
    {
        locker = new SqliteConnection($"Data Source={DatabasePath};Pooling=false");
        await locker.OpenAsync();
        await using var begin = new SqliteCommand("BEGIN IMMEDIATE;", locker);
        await begin.ExecuteNonQueryAsync();
    }

    /// <inheritdoc />
    protected override Task BringBackAsync(TestServer server)
    {
        // Closing the connection rolls its transaction back and lets the server write again.
        locker?.Dispose();
        locker = null;
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        locker?.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
