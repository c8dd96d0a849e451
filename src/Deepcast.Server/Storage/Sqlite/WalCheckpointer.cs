using Dapper;
using Microsoft.Data.Sqlite;

namespace Deepcast.Server.Storage.Sqlite;

/// <summary>
/// Copies the write-ahead log back into the database file at a steady pace, on a thread and connection of its
/// own. A passive checkpoint waits for no reader or writer, but under steady writes it never reaches the end of
/// the log, so it cannot let the log start over: the writer still checkpoints after a COMMIT at a high threshold,
/// and then finds most pages copied already instead of holding every queued write while it copies them all.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private readonly string connectionString;
    private readonly TimeSpan interval;
    private readonly ManualResetEventSlim stopping = new(initialState: false);
    private readonly Thread thread;

    /// <summary>Starts checkpointing the database of the connection string every <paramref name="interval"/>.</summary>
    public WalCheckpointer(string connectionString, TimeSpan interval)
    {
        this.connectionString = connectionString;
        this.interval = interval;
        thread = new Thread(Run) { IsBackground = true, Name = "SQLite checkpointer" };
        thread.Start();
    }

    /// <summary>Stops after the checkpoint under way, if any.</summary>
    public void Dispose()
    {
        stopping.Set();
        thread.Join();
        stopping.Dispose();
    }

    private void Run()
    {
        SqliteConnection? connection = null;
        while (!stopping.Wait(interval))
        {
            try
            {
                if (connection is null)
                {
                    connection = new SqliteConnection(connectionString);
                    connection.Open();
                }
                connection.Execute("PRAGMA wal_checkpoint(PASSIVE);");
            }
            catch (SqliteException)
            {
                // The next round tries again on a new connection; until then the log only grows.
                connection?.Dispose();
                connection = null;
            }
        }
        connection?.Dispose();
    }
}
