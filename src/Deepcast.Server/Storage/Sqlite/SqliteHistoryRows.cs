using Dapper;
using Microsoft.Data.Sqlite;

namespace Deepcast.Server.Storage.Sqlite;

/// <summary>The reads and the delete of a pruning slice on the SQLite writer's connection, inside its transaction.</summary>
internal sealed class SqliteHistoryRows(SqliteConnection connection, SqliteTransaction transaction) : IHistoryRows
{
    /// <inheritdoc />
    public IReadOnlyList<(long Id, bool Changed)> Players(long fromPlayerId, DateTimeOffset changedSince, int limit) =>
        [.. connection.Query<(long Id, long Changed)>(
            "SELECT id, updated_at >= @since FROM players WHERE id >= @fromPlayerId ORDER BY id LIMIT @limit;",
            new { fromPlayerId, since = changedSince.ToUnixTimeMilliseconds(), limit }, transaction)
            .Select(p => (p.Id, p.Changed != 0))];

    /// <inheritdoc />
    public long LastEntryId() => connection.ExecuteScalar<long?>("SELECT MAX(id) FROM progress_history;", transaction: transaction) ?? 0;

    /// <inheritdoc />
    public IReadOnlyList<(long Id, DateTimeOffset RecordedAt)> Older(long playerId, long afterEntryId, long lastEntryId, int keepLatest, int limit) =>
        [.. connection.Query<(long Id, long RecordedAt)>("""
            SELECT id, recorded_at FROM progress_history
            WHERE player_id = @playerId AND id > @afterEntryId AND id <= @lastEntryId AND id <= (
                SELECT id FROM progress_history WHERE player_id = @playerId ORDER BY id DESC LIMIT 1 OFFSET @skip)
            ORDER BY id LIMIT @limit;
            """, new { playerId, afterEntryId, lastEntryId, skip = keepLatest - 1, limit }, transaction)
            .Select(e => (e.Id, DateTimeOffset.FromUnixTimeMilliseconds(e.RecordedAt)))];

    /// <inheritdoc />
    public int Delete(long playerId, long firstId, long lastId, IReadOnlyList<long> kept) =>
        connection.Execute(
            "DELETE FROM progress_history WHERE player_id = @playerId AND id BETWEEN @firstId AND @lastId AND id NOT IN @kept;",
            new { playerId, firstId, lastId, kept }, transaction);
}
