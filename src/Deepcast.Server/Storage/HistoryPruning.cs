namespace Deepcast.Server.Storage;

/// <summary>What one slice of history pruning did.</summary>
/// <param name="Next">Where the next slice of the pass starts; null when the pass is done.</param>
/// <param name="Deleted">History entries deleted.</param>
public sealed record HistoryPruning(HistoryPosition? Next, int Deleted);
