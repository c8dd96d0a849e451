namespace Deepcast.Server.Storage;

/// <summary>
/// The reads and the delete that a slice of history pruning is made of, inside one write of a store
/// (<see cref="HistorySlice"/> decides what they do).
/// </summary>
internal interface IHistoryRows
{
    /// <summary>
    /// Up to <paramref name="limit"/> players with ids from <paramref name="fromPlayerId"/> on, in id order, each
    /// with whether it changed at or after <paramref name="changedSince"/>.
    /// </summary>
    IReadOnlyList<(long Id, bool Changed)> Players(long fromPlayerId, DateTimeOffset changedSince, int limit);

    /// <summary>The id of the newest history entry of all players; 0 when there is none.</summary>
    long LastEntryId();

    /// <summary>
    /// Up to <paramref name="limit"/> of the player's history entries after <paramref name="afterEntryId"/> and up to
    /// <paramref name="lastEntryId"/>, in id order, that are not newer than its <paramref name="keepLatest"/>th newest:
    /// none while it has fewer.
    /// </summary>
    IReadOnlyList<(long Id, DateTimeOffset RecordedAt)> Older(long playerId, long afterEntryId, long lastEntryId, int keepLatest, int limit);

    /// <summary>Deletes the player's entries from <paramref name="firstId"/> to <paramref name="lastId"/> but those in <paramref name="kept"/>.</summary>
    int Delete(long playerId, long firstId, long lastId, IReadOnlyList<long> kept);
}
