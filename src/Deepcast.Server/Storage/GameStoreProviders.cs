namespace Deepcast.Server;

/// <summary>Finds the store providers of the server assembly and makes the configured store.</summary>
public static class GameStoreProviders
{
    private static readonly Lazy<IReadOnlyList<IGameStoreProvider>> all = new(Discover);

    /// <summary>Every provider found, in name order.</summary>
    public static IReadOnlyList<IGameStoreProvider> All => all.Value;

    /// <summary>A store made by the provider named <paramref name="provider"/>.</summary>
    /// <exception cref="InvalidOperationException">No provider has that name.</exception>
    public static IGameStore Create(string provider, string connectionString)
    {
        var match = All.FirstOrDefault(p => string.Equals(p.Name, provider, StringComparison.OrdinalIgnoreCase))
            ?? throw new InvalidOperationException(
                $"Deepcast:Database:Provider is \"{provider}\"; known providers are {string.Join(", ", All.Select(p => $"\"{p.Name}\""))}.");
        return match.Create(connectionString);
    }

    private static IReadOnlyList<IGameStoreProvider> Discover() =>
        typeof(IGameStoreProvider).Assembly.GetTypes()
            .Where(t => t is { IsAbstract: false, IsInterface: false } && typeof(IGameStoreProvider).IsAssignableFrom(t)
                && t.GetConstructor(Type.EmptyTypes) is not null)
            .Select(t => (IGameStoreProvider)Activator.CreateInstance(t)!)
            .OrderBy(p => p.Name, StringComparer.Ordinal)
            .ToList();
}
