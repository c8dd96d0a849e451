namespace Deepcast.Server;

/// <summary>
/// Where a pruning pass stands: the players below <paramref name="PlayerId"/> are done, and of that player the
/// history entries up to <paramref name="AfterEntryId"/>.
/// </summary>
public sealed record HistoryPosition(long PlayerId, long AfterEntryId)
{
    /// <summary>The start of a pass: no player done yet.</summary>
    public static HistoryPosition Start { get; } = new(0, 0);
}
