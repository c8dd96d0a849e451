namespace Deepcast.Server.Storage;

/// <summary>
/// Where a pruning pass stands: the players below <paramref name="PlayerId"/> are done, and of that player the
/// history entries up to <paramref name="AfterEntryId"/>. A pass prunes only the entries up to
/// <paramref name="LastEntryId"/>, the newest when it started (0 until its first slice has read it), so that the
/// entries written while it runs cannot keep it from ending; the next pass has them.
/// </summary>
public sealed record HistoryPosition(long PlayerId, long AfterEntryId, long LastEntryId)
{
    /// <summary>The start of a pass: no player done yet.</summary>
    public static HistoryPosition Start { get; } = new(0, 0, 0);
}
