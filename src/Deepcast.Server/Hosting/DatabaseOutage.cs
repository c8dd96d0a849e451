using Microsoft.Data.Sqlite;
using Npgsql;

namespace Deepcast.Server.Hosting;

/// <summary>
/// Tells a database that does not answer (stopped, unreachable, out of connections, locked) from a fault, and keeps
/// the log of an outage to two lines: one when the first request fails for it, naming the cause, and one when a
/// request that needs the database is answered again, with the outage's length. Requests meanwhile get 503 with
/// <see cref="RetryAfter"/>.
/// </summary>
public sealed partial class DatabaseOutage(TimeProvider clock, ILogger<DatabaseOutage> logger)
{
    /// <summary>How long a game waits before it sends again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(1);

    /// <summary>The metadata of the endpoints whose every successful answer needs the database to have answered.</summary>
    public static readonly object UsesDatabase = new UsesDatabaseMarker();

    // Guards the fields below.
    private readonly object gate = new();
    private bool ongoing;
    private long startedAt;
    private long lastFailureAt;
    private int refused;

    /// <summary>Whether <paramref name="failure"/>, or an exception inside it, says the database does not answer.</summary>
    public static bool IsUnavailability(Exception failure)
    {
        for (var e = failure; e is not null; e = e.InnerException)
        {
            switch (e)
            {
                // The server answered: shutting down, not yet up, out of connections or disk, or the link broke.
                case PostgresException refusal:
                    return refusal.SqlState.StartsWith("57P", StringComparison.Ordinal)
                        || refusal.SqlState.StartsWith("53", StringComparison.Ordinal)
                        || refusal.SqlState.StartsWith("08", StringComparison.Ordinal);
                // No answer at all: refused or dropped connections, timeouts, a pool with no connection left.
                case NpgsqlException silent:
                    return silent.IsTransient;
                case SqliteException sqlite:
                    return sqlite.SqliteErrorCode is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED or SQLitePCL.raw.SQLITE_IOERR
                        or SQLitePCL.raw.SQLITE_FULL or SQLitePCL.raw.SQLITE_CANTOPEN;
            }
        }
        return false;
    }

    /// <summary>A timestamp of the clock, taken when a request starts, for <see cref="Answered"/>.</summary>
    public long Now() => clock.GetTimestamp();

    /// <summary>Counts a request that failed because the database does not answer; the first of an outage starts it.</summary>
    public void Failed(Exception cause)
    {
        lock (gate)
        {
            lastFailureAt = clock.GetTimestamp();
            refused++;
            if (ongoing) return;
            ongoing = true;
            startedAt = lastFailureAt;
        }
        LogStarted(logger, Innermost(cause).Message);
    }

    /// <summary>
    /// A request that needs the database, started at <paramref name="startedAt"/>, was answered: the outage ends when
    /// the request started after the last failure. One that was under way before may have finished its work in the
    /// database just before it went away.
    /// </summary>
    public void Answered(long startedAt)
    {
        TimeSpan length;
        int answered503;
        lock (gate)
        {
            if (!ongoing || startedAt <= lastFailureAt) return;
            ongoing = false;
            length = clock.GetElapsedTime(this.startedAt);
            answered503 = refused;
            refused = 0;
        }
        LogEnded(logger, length.TotalSeconds, answered503);
    }

    private static Exception Innermost(Exception failure)
    {
        var found = failure;
        for (var e = failure; e is not null; e = e.InnerException)
            if (e is NpgsqlException or SqliteException) found = e;
        return found;
    }

    [LoggerMessage(Level = LogLevel.Warning,
        Message = "The database does not answer ({Cause}); requests that need it get 503 with Retry-After until it does")]
    private static partial void LogStarted(ILogger logger, string cause);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The database answers again after an outage of {Seconds:0.0} s; {Refused} requests got 503 meanwhile")]
    private static partial void LogEnded(ILogger logger, double seconds, int refused);

    private sealed class UsesDatabaseMarker;
}
