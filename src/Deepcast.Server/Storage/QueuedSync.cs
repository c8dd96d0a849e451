namespace Deepcast.Server.Storage;

/// <summary>A progress sync waiting in a <see cref="SyncBatcher"/> for the write that will hold it.</summary>
internal sealed class QueuedSync(long playerId, ProgressUpdate update, DateTimeOffset at)
{
    /// <summary>The player whose progress changes.</summary>
    public long PlayerId { get; } = playerId;

    /// <summary>The checked values to store.</summary>
    public ProgressUpdate Update { get; } = update;

    /// <summary>When the sync was received.</summary>
    public DateTimeOffset At { get; } = at;

    /// <summary>Completed after the commit, with the player's whole progress or the sync's error.</summary>
    public TaskCompletionSource<PlayerProgress> Completion { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
