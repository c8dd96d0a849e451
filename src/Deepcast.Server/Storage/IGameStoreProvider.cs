namespace Deepcast.Server.Storage;

/// <summary>
/// Makes the store of one database kind. <see cref="GameStoreProviders"/> lists every provider; the configured
/// "Database:Provider" picks one by <see cref="Name"/>.
/// </summary>
public interface IGameStoreProvider
{
    /// <summary>The provider's configuration name, such as "sqlite"; compared without regard to case.</summary>
    string Name { get; }

    /// <summary>A store on the database the connection string names; not yet initialized.</summary>
    IGameStore Create(string connectionString);
}
