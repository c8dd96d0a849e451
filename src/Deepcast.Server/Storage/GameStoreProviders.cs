using Deepcast.Server.Storage.Postgres;
using Deepcast.Server.Storage.Sqlite;

namespace Deepcast.Server.Storage;

/// <summary>The store providers this server has, and the configured store made by one of them.</summary>
public static class GameStoreProviders
{
    /// <summary>Every provider, in name order.</summary>
    public static readonly IReadOnlyList<IGameStoreProvider> All = [new PostgresStoreProvider(), new SqliteStoreProvider()];

    /// <summary>The provider named <paramref name="provider"/> (without regard to case), or null.</summary>
    public static IGameStoreProvider? Find(string? provider) =>
        All.FirstOrDefault(p => string.Equals(p.Name, provider, StringComparison.OrdinalIgnoreCase));

    /// <summary>A store made by the provider named <paramref name="provider"/>.</summary>
    /// <exception cref="InvalidOperationException">No provider has that name.</exception>
    public static IGameStore Create(string provider, string connectionString) =>
        (Find(provider) ?? throw new InvalidOperationException(Unknown(provider))).Create(connectionString);

    /// <summary>The problem with a provider name that no provider has, naming the setting and the known names.</summary>
    public static string Unknown(string? provider) =>
        $"Deepcast:Database:Provider is \"{provider}\"; known providers are {string.Join(", ", All.Select(p => $"\"{p.Name}\""))}.";
}
