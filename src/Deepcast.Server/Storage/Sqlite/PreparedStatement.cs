using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Deepcast.Server.Storage.Sqlite;

/// <summary>
/// One run of a statement of <see cref="WriterStatements"/>: its numbered parameters (<c>?1</c>, <c>?2</c>, ...)
/// bound, stepped through its rows, its columns read by position. Disposing it resets the statement and clears its
/// values for the next run.
/// </summary>
internal readonly struct PreparedStatement(sqlite3 database, sqlite3_stmt statement) : IDisposable
{
    /// <summary>Binds an integer to parameter <paramref name="index"/>.</summary>
    public PreparedStatement Bind(int index, long value) => Checked(raw.sqlite3_bind_int64(statement, index, value));

    /// <summary>Binds an integer, or NULL, to parameter <paramref name="index"/>.</summary>
    public PreparedStatement Bind(int index, long? value) =>
        value is { } number ? Bind(index, number) : Checked(raw.sqlite3_bind_null(statement, index));

    /// <summary>Binds a real number to parameter <paramref name="index"/>.</summary>
    public PreparedStatement Bind(int index, double value) => Checked(raw.sqlite3_bind_double(statement, index, value));

    /// <summary>Binds a real number, or NULL, to parameter <paramref name="index"/>.</summary>
    public PreparedStatement Bind(int index, double? value) =>
        value is { } number ? Bind(index, number) : Checked(raw.sqlite3_bind_null(statement, index));

    /// <summary>Binds a text, or NULL, to parameter <paramref name="index"/>.</summary>
    public PreparedStatement Bind(int index, string? value) =>
        Checked(value is null ? raw.sqlite3_bind_null(statement, index) : raw.sqlite3_bind_text(statement, index, value));

    /// <summary>Runs the statement to its next row: true with a row to read, false once it is done.</summary>
    /// <exception cref="SqliteException">SQLite refused the statement.</exception>
    public bool Step()
    {
        var result = raw.sqlite3_step(statement);
        if (result == raw.SQLITE_ROW) return true;
        Check(result);
        return false;
    }

    /// <summary>Runs the statement through the rows it has left to its end.</summary>
    /// <exception cref="SqliteException">SQLite refused the statement.</exception>
    public void Execute()
    {
        while (Step())
        {
        }
    }

    /// <summary>Whether the row's column holds NULL.</summary>
    public bool IsNull(int column) => raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;

    /// <summary>The row's column as an integer.</summary>
    public long Int64(int column) => raw.sqlite3_column_int64(statement, column);

    /// <summary>The row's column as a real number.</summary>
    public double Double(int column) => raw.sqlite3_column_double(statement, column);

    /// <summary>The row's column as a text, null for NULL.</summary>
    public string? Text(int column) => IsNull(column) ? null : raw.sqlite3_column_text(statement, column).utf8_to_string();

    /// <inheritdoc />
    public void Dispose()
    {
        raw.sqlite3_reset(statement);
        raw.sqlite3_clear_bindings(statement);
    }

    private PreparedStatement Checked(int result)
    {
        Check(result);
        return this;
    }

    // Throws with SQLite's message, read before the statement is reset.
    private void Check(int result)
    {
        if (result is not (raw.SQLITE_OK or raw.SQLITE_DONE)) SqliteException.ThrowExceptionForRC(result, database);
    }
}
