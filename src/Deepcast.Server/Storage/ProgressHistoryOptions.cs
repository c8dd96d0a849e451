using System.ComponentModel.DataAnnotations;

namespace Deepcast.Server;

/// <summary>
/// Settings "Deepcast:History": how much of each player's progress history is kept. The latest
/// <see cref="KeepLatest"/> entries stay; of the older ones, the last entry of each day (UTC).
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

    /// <summary>Players pruned per write, so that a pass never holds the database for long.</summary>
    [Range(1, 100_000)]
    public int PlayersPerBatch { get; set; } = 200;
}
