namespace Deepcast.Server.Storage.Postgres;

/// <summary>Makes the PostgreSQL store, for several server instances sharing one database.</summary>
public sealed class PostgresStoreProvider : IGameStoreProvider
{
    /// <inheritdoc />
    public string Name => "postgres";

    /// <inheritdoc />
    public IGameStore Create(string connectionString) => new PostgresGameStore(connectionString);
}
