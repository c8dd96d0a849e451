using System.Collections.Concurrent;

namespace Deepcast.Server.Storage;

/// <summary>
/// The sessions of recently used tokens, so that a game syncing several changes in a row is not looked up in the
/// database each time. A sign-in through the same store voids the player's cached token at once; an entry lives
/// only a short while, which bounds how long a token replaced elsewhere (another server instance on the same
/// database) is still taken.
/// </summary>
/// <remarks>
/// Replacements are numbered. An entry remembers the number current before its database read, and is void when
/// its player's token was replaced with a later number: the read may have seen the token before that replacement.
/// </remarks>
internal sealed class SessionCache(TimeSpan lifetime, int capacity)
{
    private readonly ConcurrentDictionary<string, Entry> byTokenHash = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<long, long> replacedAt = new();
    private long replacements;
    private long clearedAt;

    /// <summary>
    /// The current session of a token hash: the cached one, or the one <paramref name="read"/> gives (whatever its
    /// expiry, so that the entry answers for the token's whole life), which is then kept.
    /// </summary>
    public async Task<PlayerSession?> FindAsync(string tokenHash, DateTimeOffset now, Func<Task<PlayerSession?>> read)
    {
        if (!TryGet(tokenHash, out var session))
        {
            var mark = Mark();
            session = await read();
            if (session is null) return null;
            Add(tokenHash, session, mark);
        }
        return session!.ExpiresAt > now ? session : null;
    }

    /// <summary>Voids the player's cached token; called once its replacement is committed.</summary>
    public void Replaced(long playerId) => replacedAt[playerId] = Interlocked.Increment(ref replacements);

    /// <summary>The mark to pass to <see cref="Add"/>, taken before reading a session from the database.</summary>
    private long Mark() => Volatile.Read(ref replacements);

    /// <summary>The cached session of a token hash, while its entry lives and its token was not replaced since.</summary>
    private bool TryGet(string tokenHash, out PlayerSession? session)
    {
        session = null;
        if (!byTokenHash.TryGetValue(tokenHash, out var entry)) return false;
        var replaced = replacedAt.TryGetValue(entry.Session.PlayerId, out var number) && number > entry.Mark;
        if (replaced || entry.Mark < Volatile.Read(ref clearedAt) || Environment.TickCount64 > entry.Until)
        {
            byTokenHash.TryRemove(new KeyValuePair<string, Entry>(tokenHash, entry));
            return false;
        }
        session = entry.Session;
        return true;
    }

    /// <summary>Keeps a session read from the database after <paramref name="mark"/> was taken.</summary>
    private void Add(string tokenHash, PlayerSession session, long mark)
    {
        if (byTokenHash.Count >= capacity || replacedAt.Count >= capacity)
        {
            // Entries read before the clearing cannot be checked against replacements forgotten by it.
            Volatile.Write(ref clearedAt, Volatile.Read(ref replacements));
            byTokenHash.Clear();
            replacedAt.Clear();
        }
        byTokenHash[tokenHash] = new Entry(session, Environment.TickCount64 + (long)lifetime.TotalMilliseconds, mark);
    }

    private sealed record Entry(PlayerSession Session, long Until, long Mark);
}
