using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Deepcast.LoadTest;

/// <summary>
/// Fills a database, while no server runs on it, with the history that sustained syncing leaves for a pass to
/// prune: the entries of the given players interleaved as their syncs came in, over the two days before now.
/// </summary>
internal static class HistoryBacklog
{
    private const string Prefs = """{"money":"123450","energy":"5","diamonds":"3"}""";

    /// <summary>Adds <paramref name="entries"/> history entries in all, spread evenly over the players whose device ids start with <paramref name="devicePrefix"/>.</summary>
    public static async Task FillAsync(string provider, string connectionString, string devicePrefix, int players, int entries)
    {
        var perPlayer = Math.Max(1, entries / players);
        var span = TimeSpan.FromDays(2);
        var first = DateTimeOffset.UtcNow - span;
        var step = span / perPlayer;
        if (provider == "postgres")
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync();
            await connection.ExecuteAsync("""
                INSERT INTO progress_history (player_id, recorded_at, source, prefs)
                SELECT p.id, @first + n * @step, 'sync', CAST(@Prefs AS json)
                FROM generate_series(0, @last) n CROSS JOIN (SELECT id FROM players WHERE device_id LIKE @pattern) p
                ORDER BY n, p.id;
                """, new { first = first.UtcDateTime, step, last = perPlayer - 1, Prefs, pattern = devicePrefix + "%" }, commandTimeout: 1800);
            await connection.ExecuteAsync("CHECKPOINT; ANALYZE;", commandTimeout: 600);
            return;
        }
        await using var sqlite = new SqliteConnection(connectionString);
        await sqlite.OpenAsync();
        await using (var transaction = await sqlite.BeginTransactionAsync())
        {
            // The numbers on the outside, the players inside: one entry of each player after the other, as they synced.
            await sqlite.ExecuteAsync("""
                WITH RECURSIVE n(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM n WHERE i < @last)
                INSERT INTO progress_history (player_id, recorded_at, source, prefs)
                SELECT p.id, @first + n.i * @step, 'sync', @Prefs
                FROM n CROSS JOIN (SELECT id FROM players WHERE device_id LIKE @pattern ORDER BY id) p;
                """, new
            {
                first = first.ToUnixTimeMilliseconds(),
                step = (long)step.TotalMilliseconds,
                last = perPlayer - 1,
                Prefs,
                pattern = devicePrefix + "%",
            }, transaction, commandTimeout: 1800);
            await transaction.CommitAsync();
        }
        await sqlite.ExecuteAsync("PRAGMA wal_checkpoint(TRUNCATE);");
    }
}
