using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Deepcast.Server.Storage.Sqlite;

/// <summary>
/// The statements the writer runs again and again (a sign-in's, a progress change's, the savepoints), each prepared
/// once on the writer's connection and run through SQLite's own interface: the data provider's command, reader and
/// parameter objects around each run cost more than the statements themselves. Used by the writer thread only;
/// disposed before its connection.
/// </summary>
internal sealed class WriterStatements(SqliteConnection connection) : IDisposable
{
    private readonly sqlite3 database = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
    private readonly Dictionary<string, sqlite3_stmt> prepared = new(StringComparer.Ordinal);

    /// <summary>The statement of this SQL text, prepared on its first use; dispose it to make it ready for the next.</summary>
    /// <exception cref="SqliteException">SQLite cannot prepare the text.</exception>
    public PreparedStatement Use(string sql)
    {
        if (!prepared.TryGetValue(sql, out var statement))
        {
            var result = raw.sqlite3_prepare_v2(database, sql, out statement);
            if (result != raw.SQLITE_OK)
            {
                statement.Dispose();
                SqliteException.ThrowExceptionForRC(result, database);
            }
            prepared[sql] = statement;
        }
        return new PreparedStatement(database, statement);
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var statement in prepared.Values) statement.Dispose();
        prepared.Clear();
    }
}
