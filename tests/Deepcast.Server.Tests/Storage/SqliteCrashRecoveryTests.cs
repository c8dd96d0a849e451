/*
 * Runs the inherited crash test on an SQLite file in a temporary folder, made for each test
 * instance and deleted after it.
 */
using Microsoft.Data.Sqlite;

namespace Deepcast.Server.Tests.Storage;

/// <summary>A kill of the server under load on an SQLite database file.</summary>
public sealed class SqliteCrashRecoveryTests : CrashRecoveryTests, IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepcast-crash-").FullName;

    /// <inheritdoc />
    protected override string Provider => "sqlite";

    /// <inheritdoc />
    protected override string CreateDatabase() => $"Data Source={Path.Combine(folder, "game.db")}";

    /// <inheritdoc />
    protected override async Task CheckConsistencyAsync(string connectionString)
    {
        // Without pooling, closing this connection really releases the file.
        await using var connection = new SqliteConnection(connectionString + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new SqliteCommand("PRAGMA integrity_check;", connection);
        // SQLite answers with the single row "ok" when it finds no damage; otherwise the first
        // problem it lists shows up in the failed assertion.
        Assert.Equal("ok", (string?)await command.ExecuteScalarAsync());
    }

    /// <inheritdoc />
    public void Dispose()
    {
        // Idle pooled connections keep the file open, which on Windows would make the delete fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }
}
