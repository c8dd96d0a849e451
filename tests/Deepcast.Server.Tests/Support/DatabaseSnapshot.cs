using System.Text;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Deepcast.Server.Tests.Support;

/// <summary>Every row of every table of a SQLite database as one text, to show that nothing was written.</summary>
public static class DatabaseSnapshot
{
    /// <summary>The contents of the database file, table by table, rows in key order.</summary>
    public static string Take(string databasePath)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        var text = new StringBuilder();
        foreach (var table in connection.Query<string>("SELECT name FROM sqlite_master WHERE type = 'table' ORDER BY name;"))
        {
            text.Append("# ").Append(table).Append('\n');
            foreach (IDictionary<string, object?> row in connection.Query($"SELECT * FROM \"{table}\" ORDER BY rowid;"))
                text.AppendJoin(" | ", row.Select(c => $"{c.Key}={c.Value}")).Append('\n');
        }
        return text.ToString();
    }
}
