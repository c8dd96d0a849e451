using Dapper;
using Npgsql;

namespace Deepcast.Server.Storage.Postgres;

/// <summary>The reads and the delete of a pruning slice on a PostgreSQL connection, inside its transaction.</summary>
internal sealed class PostgresHistoryRows(NpgsqlConnection connection, NpgsqlTransaction? transaction) : IHistoryRows
{
    /// <inheritdoc />
    public IReadOnlyList<(long Id, bool Changed)> Players(long fromPlayerId, DateTimeOffset changedSince, int limit) =>
        [.. connection.Query<(long Id, bool Changed)>(
            "SELECT id, updated_at >= @since FROM players WHERE id >= @fromPlayerId ORDER BY id LIMIT @limit;",
            new { fromPlayerId, since = changedSince.UtcDateTime, limit }, transaction)];

    /// <inheritdoc />
    public long LastEntryId() => connection.ExecuteScalar<long?>("SELECT MAX(id) FROM progress_history;", transaction: transaction) ?? 0;

    /// <inheritdoc />
    public IReadOnlyList<(long Id, DateTimeOffset RecordedAt)> Older(long playerId, long afterEntryId, long lastEntryId, int keepLatest, int limit) =>
        [.. connection.Query<(long Id, DateTime RecordedAt)>("""
            SELECT id, recorded_at FROM progress_history
            WHERE player_id = @playerId AND id > @afterEntryId AND id <= @lastEntryId AND id <= (
                SELECT id FROM progress_history WHERE player_id = @playerId ORDER BY id DESC LIMIT 1 OFFSET @skip)
            ORDER BY id LIMIT @limit;
            """, new { playerId, afterEntryId, lastEntryId, skip = keepLatest - 1, limit }, transaction)
            .Select(e => (e.Id, new DateTimeOffset(DateTime.SpecifyKind(e.RecordedAt, DateTimeKind.Utc))))];

    /// <inheritdoc />
    public int Delete(long playerId, long firstId, long lastId, IReadOnlyList<long> kept) =>
        connection.Execute(
            "DELETE FROM progress_history WHERE player_id = @playerId AND id BETWEEN @firstId AND @lastId AND id <> ALL(@kept);",
            new { playerId, firstId, lastId, kept = kept.ToArray() }, transaction);
}
