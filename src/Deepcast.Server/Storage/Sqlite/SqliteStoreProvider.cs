namespace Deepcast.Server.Storage.Sqlite;

/// <summary>Makes the SQLite store, the embedded default.</summary>
public sealed class SqliteStoreProvider : IGameStoreProvider
{
    /// <inheritdoc />
    public string Name => "sqlite";

    /// <inheritdoc />
    public IGameStore Create(string connectionString) => new SqliteGameStore(connectionString);
}
