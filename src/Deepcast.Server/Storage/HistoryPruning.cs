namespace Deepcast.Server;

/// <summary>What one batch of history pruning did.</summary>
/// <param name="LastPlayerId">The highest player id the batch covered; null when no player was left to cover.</param>
/// <param name="Deleted">History entries deleted.</param>
public sealed record HistoryPruning(long? LastPlayerId, int Deleted);
