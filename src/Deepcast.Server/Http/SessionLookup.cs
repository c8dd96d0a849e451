using Deepcast.Server.Storage;

namespace Deepcast.Server.Http;

/// <summary>Finds the session of a bearer token: the player it was given to, while it is current and not expired.</summary>
public sealed class SessionLookup(IGameStore store, TimeProvider clock)
{
    /// <summary>The session of a token, or null when the token is malformed, unknown, replaced or expired.</summary>
    public async Task<PlayerSession?> FindAsync(string? token, CancellationToken cancellationToken) =>
        TokenService.IsWellFormed(token)
            ? await store.FindSessionAsync(TokenService.Hash(token!), clock.GetUtcNow(), cancellationToken)
            : null;
}
