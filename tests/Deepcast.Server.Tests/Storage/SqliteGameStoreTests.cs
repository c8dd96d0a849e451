/*
 * Runs the store tests of GameStoreTests against SQLite by supplying the provider name, connection
 * strings and direct SQL access the base class asks for, and adds one test of its own on the size
 * of the write-ahead log. Direct access goes through separate unpooled connections, so it leaves
 * no file handle behind.
 */
using Deepcast.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Deepcast.Server.Tests.Storage;

/// <summary>The store behaviour on SQLite, each test on database files in its own temporary folder.</summary>
public sealed class SqliteGameStoreTests : GameStoreTests
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepcast-sqlite-").FullName;
    /// <summary>
    /// Counted up before use, so the first database is game-1.db and each later call names a file
    /// of its own.
    /// </summary>
    private int databaseCount;

    /// <inheritdoc />
    protected override string Provider => "sqlite";

    /// <inheritdoc />
    protected override string CreateDatabase() =>
        $"Data Source={Path.Combine(folder, $"game-{Interlocked.Increment(ref databaseCount)}.db")}";

    /// <inheritdoc />
    protected override string UnreachableDatabase() =>
        $"Data Source={Path.Combine(folder, "missing-folder", "game.db")};Mode=ReadWrite";

    /// <inheritdoc />
    protected override async Task<IReadOnlyList<int>> ReadSchemaVersionsAsync()
    {
        await using var connection = new SqliteConnection(ConnectionString + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new SqliteCommand("SELECT version FROM schema_version ORDER BY version;", connection);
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
        await using var connection = new SqliteConnection(ConnectionString + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new SqliteCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task The_write_ahead_log_starts_over_under_writes_without_a_pause()
    {
        var id = (await Store.SignInAsync(new SignInRequest("dev-1", null, null, null, "customer-1", "code-1", PlayerProgress.Start(10),
            "hash-1", DateTimeOffset.UnixEpoch.AddYears(100), null, DateTimeOffset.UnixEpoch))).Player.Id;
        // About three pages a write: a log that is never started over would pass 190 MB.
        for (var i = 0; i < 16_000; i++)
            await Store.SyncProgressAsync(id, new ProgressUpdate(Money: i, Text: "{}"), DateTimeOffset.UnixEpoch);

        // SQLite keeps the log beside the database, at the same path plus -wal, and removes it
        // when the last connection closes cleanly, so the size is read while the store is still
        // open.
        var log = new FileInfo(new SqliteConnectionStringBuilder(ConnectionString).DataSource + "-wal");
        // The shift binds before the comparison: 64 << 20 is 67,108,864 bytes.
        Assert.True(log.Exists && log.Length < 64 << 20, $"the log holds {log.Length} bytes");
    }

    /// <inheritdoc />
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        // Pooled connections keep their database files open, which on Windows would make the
        // folder deletion fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
