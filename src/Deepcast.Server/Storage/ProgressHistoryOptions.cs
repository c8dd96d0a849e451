using System.ComponentModel.DataAnnotations;

namespace Deepcast.Server.Storage;

/// <summary>
/// Settings "Deepcast:History": how much of each player's progress history is kept, and how the pruning shares
/// the database with the requests. The latest <see cref="KeepLatest"/> entries stay; of the older ones, the last
/// entry of each day (UTC).
/// </summary>
public sealed class ProgressHistoryOptions
{
    /// <summary>The configuration section.</summary>
    public const string SectionName = "Deepcast:History";

    /// <summary>Entries kept whole per player, the newest.</summary>
    [Range(1, 1_000_000)]
    public int KeepLatest { get; set; } = 100;

    /// <summary>How often the history is pruned.</summary>
    [Range(typeof(TimeSpan), "00:00:00.010", "1.00:00:00")]
    public TimeSpan PruneInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Players and history entries one slice of a pass looks at, in one write: bounds how long a sync can wait
    /// behind it.
    /// </summary>
    [Range(1, 1_000_000)]
    public int EntriesPerSlice { get; set; } = 250;

    /// <summary>The pause between two slices of a pass, in which the database is left to the requests.</summary>
    [Range(typeof(TimeSpan), "00:00:00", "00:01:00")]
    public TimeSpan SlicePause { get; set; } = TimeSpan.FromMilliseconds(10);
}
