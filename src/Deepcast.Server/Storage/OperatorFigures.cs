namespace Deepcast.Server.Storage;

/// <summary>What the operator page shows of the database.</summary>
/// <param name="Players">Every player.</param>
/// <param name="ActiveToday">Players who signed in or synced since midnight (UTC).</param>
/// <param name="ActiveThisWeek">Players who signed in or synced in the last seven days.</param>
/// <param name="SyncsPerMinute">Stored syncs in each of the last 60 minutes, oldest first; the last ends now.</param>
/// <param name="Referred">Players who arrived through a referral link.</param>
/// <param name="ReferredWhoPlayed">Of them, those who played enough to count toward their referrer's milestones.</param>
/// <param name="ClaimsPaid">Referral milestones paid.</param>
/// <param name="DiamondsPaid">Diamonds those claims paid.</param>
/// <param name="Database">Which database: its kind and where it is.</param>
/// <param name="DatabaseBytes">The database's size on disk.</param>
public sealed record OperatorFigures(
    long Players,
    long ActiveToday,
    long ActiveThisWeek,
    IReadOnlyList<long> SyncsPerMinute,
    long Referred,
    long ReferredWhoPlayed,
    long ClaimsPaid,
    double DiamondsPaid,
    string Database,
    long DatabaseBytes)
{
    /// <summary>How many minutes <see cref="SyncsPerMinute"/> covers.</summary>
    public const int Minutes = 60;

    /// <summary>The start of the first minute of <see cref="SyncsPerMinute"/> for a count taken at <paramref name="now"/>.</summary>
    public static DateTimeOffset ChartStart(DateTimeOffset now) => now - TimeSpan.FromMinutes(Minutes);

    /// <summary>The start of the day (UTC) of <paramref name="now"/>.</summary>
    public static DateTimeOffset DayStart(DateTimeOffset now) => new(now.UtcDateTime.Date, TimeSpan.Zero);

    /// <summary>Counts per minute from (minute index, count) rows; indexes out of the hour are left out.</summary>
    public static long[] PerMinute(IEnumerable<(long Minute, long Count)> rows)
    {
        var counts = new long[Minutes];
        foreach (var (minute, count) in rows)
            if (minute is >= 0 and < Minutes) counts[minute] += count;
        return counts;
    }
}
