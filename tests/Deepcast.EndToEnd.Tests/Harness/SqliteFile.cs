using System.Diagnostics;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>Reads a server's SQLite database with the sqlite3 tool while the server runs.</summary>
public static class SqliteFile
{
    /// <summary>The rows of a query on <paramref name="database"/>, one line each, columns separated by "|".</summary>
    public static string[] Query(string database, string sql)
    {
        var sqlite = RequiredTool.Find("sqlite3", "sqlite3");
        return ProcessRunner.Run(sqlite, [database, sql]).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>
    /// Polls a query until <paramref name="condition"/> holds for its rows; fails with the rows and
    /// <paramref name="context"/> (what the server or game printed) at the timeout.
    /// </summary>
    public static string[] WaitForRows(string database, string sql, Func<string[], bool> condition, Func<string> context, int timeoutMs = 60_000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var rows = Query(database, sql);
            if (condition(rows))
                return rows;
            if (watch.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"'{sql}' still gave [{string.Join(", ", rows)}] after {timeoutMs} ms.\n{context()}");
            Thread.Sleep(100);
        }
    }
}
