using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Deepcast.Server;

/// <summary>
/// The two statements of every progress change (the update of the player's row and its history entry), prepared once
/// on the writer's connection and run through SQLite's own interface: the writer runs them for every sync, and the
/// data provider's command, reader and parameter objects around each run cost more than the statements themselves.
/// Used by the writer thread only; disposed with its connection.
/// </summary>
internal sealed class ProgressStatements : IDisposable
{
    private const string UpdateSql = """
        UPDATE players SET money = COALESCE(?1, money), diamonds = COALESCE(?2, diamonds), redeem = COALESCE(?3, redeem),
            energy = COALESCE(?4, energy), hook_level = COALESCE(?5, hook_level), thread_level = COALESCE(?6, thread_level),
            updated_at = ?7, played_at = COALESCE(played_at, CASE WHEN ?4 < energy THEN ?7 END)
        WHERE id = ?8
        RETURNING money, diamonds, redeem, energy, hook_level, thread_level;
        """;

    private const string InsertSql = "INSERT INTO progress_history (player_id, recorded_at, source, prefs) VALUES (?1, ?2, ?3, ?4);";

    private readonly sqlite3 database;
    private readonly sqlite3_stmt update;
    private readonly sqlite3_stmt insert;

    /// <summary>Prepares the statements on an open connection.</summary>
    public ProgressStatements(SqliteConnection connection)
    {
        database = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
        update = Prepare(UpdateSql);
        try
        {
            insert = Prepare(InsertSql);
        }
        catch
        {
            update.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Changes the values present in <paramref name="change"/>, appends it to the history and returns the whole
    /// progress; null, changing nothing, when no player has the id.
    /// </summary>
    /// <exception cref="SqliteException">SQLite refused a statement.</exception>
    public PlayerProgress? Store(long playerId, ProgressUpdate change, string source, long at)
    {
        PlayerProgress progress;
        try
        {
            Bind(update, 1, change.Money);
            Bind(update, 2, change.Diamonds);
            Bind(update, 3, change.Redeem);
            Bind(update, 4, change.Energy);
            Bind(update, 5, change.HookLevel);
            Bind(update, 6, change.ThreadLevel);
            Check(raw.sqlite3_bind_int64(update, 7, at));
            Check(raw.sqlite3_bind_int64(update, 8, playerId));
            var step = raw.sqlite3_step(update);
            if (step == raw.SQLITE_DONE) return null;
            if (step != raw.SQLITE_ROW) Check(step);
            progress = new PlayerProgress(
                raw.sqlite3_column_double(update, 0), raw.sqlite3_column_double(update, 1), raw.sqlite3_column_double(update, 2),
                raw.sqlite3_column_int(update, 3), raw.sqlite3_column_int(update, 4), raw.sqlite3_column_int(update, 5));
            // The row is changed by the first step; the next one ends the statement.
            while ((step = raw.sqlite3_step(update)) == raw.SQLITE_ROW)
            {
            }
            if (step != raw.SQLITE_DONE) Check(step);
        }
        finally
        {
            raw.sqlite3_reset(update);
        }
        try
        {
            Check(raw.sqlite3_bind_int64(insert, 1, playerId));
            Check(raw.sqlite3_bind_int64(insert, 2, at));
            Check(raw.sqlite3_bind_text(insert, 3, source));
            Check(raw.sqlite3_bind_text(insert, 4, change.Text));
            var step = raw.sqlite3_step(insert);
            if (step != raw.SQLITE_DONE) Check(step);
        }
        finally
        {
            raw.sqlite3_reset(insert);
        }
        return progress;
    }

    /// <inheritdoc />
    public void Dispose()
    {
        update.Dispose();
        insert.Dispose();
    }

    private sqlite3_stmt Prepare(string sql)
    {
        Check(raw.sqlite3_prepare_v2(database, sql, out var statement));
        return statement;
    }

    private void Bind(sqlite3_stmt statement, int index, double? value) =>
        Check(value is { } number ? raw.sqlite3_bind_double(statement, index, number) : raw.sqlite3_bind_null(statement, index));

    private void Bind(sqlite3_stmt statement, int index, int? value) =>
        Check(value is { } number ? raw.sqlite3_bind_int(statement, index, number) : raw.sqlite3_bind_null(statement, index));

    // Throws with SQLite's message, read before the statement is reset.
    private void Check(int result)
    {
        if (result is not (raw.SQLITE_OK or raw.SQLITE_ROW or raw.SQLITE_DONE)) SqliteException.ThrowExceptionForRC(result, database);
    }
}
