using System.Collections.Concurrent;
using System.Threading.Channels;

namespace Deepcast.Server;

/// <summary>
/// Gathers the progress syncs waiting at one moment (up to <see cref="MaxBatch"/>, each player at most once) into
/// one write, so that many games syncing at once share one round trip and one commit; a few such writes run side by
/// side, and a player's syncs are applied in the order they came. A sync is acknowledged only after the write that
/// holds it is committed. When the write of a batch fails, every sync of it is stored again on its own: a sync the
/// database refuses fails alone and the others are kept.
/// </summary>
internal sealed class SyncBatcher : IAsyncDisposable
{
    /// <summary>The most syncs one write holds; bounds how long the first of them waits for its commit.</summary>
    public const int MaxBatch = 64;

    // Batches written side by side: a batch spends most of its time waiting for its round trip and commit, and the
    // database runs each on a backend of its own.
    private const int Writers = 4;

    private readonly Channel<QueuedSync> queue = Channel.CreateUnbounded<QueuedSync>(new UnboundedChannelOptions { SingleReader = false });
    private readonly Func<IReadOnlyList<QueuedSync>, Task<IReadOnlyDictionary<long, PlayerProgress>>> storeTogether;
    private readonly Func<QueuedSync, Task<PlayerProgress>> storeAlone;
    private readonly SemaphoreSlim takingTurn = new(1, 1);
    private readonly Task[] writers;
    private TaskCompletionSource released = Released();
    // The players of the batches being written, each with the writing of its batch.
    private readonly ConcurrentDictionary<long, Task> writing = new();
    // A sync taken from the queue that belongs to the next batch, and the writing of the batch that holds the same
    // player's earlier sync; read and written only while taking a turn.
    private QueuedSync? carried;
    private Task? carriedAfter;

    /// <summary>
    /// A batcher writing through <paramref name="storeTogether"/> (one write for the whole batch, returning the new
    /// progress of every player it found) and <paramref name="storeAlone"/> (one sync, throwing its own error).
    /// </summary>
    public SyncBatcher(
        Func<IReadOnlyList<QueuedSync>, Task<IReadOnlyDictionary<long, PlayerProgress>>> storeTogether,
        Func<QueuedSync, Task<PlayerProgress>> storeAlone)
    {
        this.storeTogether = storeTogether;
        this.storeAlone = storeAlone;
        writers = [.. Enumerable.Range(0, Writers).Select(_ => Task.Run(RunAsync))];
    }

    /// <summary>Called after each committed batch write with the number of syncs it held.</summary>
    internal Action<int>? BatchCommitted { get; set; }

    /// <summary>Queues a sync; completes after the commit that holds it, with the player's whole progress.</summary>
    /// <exception cref="KeyNotFoundException">No player has the id.</exception>
    public Task<PlayerProgress> SyncAsync(long playerId, ProgressUpdate update, DateTimeOffset at)
    {
        var sync = new QueuedSync(playerId, update, at);
        if (!queue.Writer.TryWrite(sync)) throw new ObjectDisposedException(nameof(SyncBatcher));
        return sync.Completion.Task;
    }

    /// <summary>
    /// Keeps the batcher from starting its next batch until the returned handle is disposed, so that a test can
    /// queue several syncs and see them written together.
    /// </summary>
    internal IDisposable Hold()
    {
        var hold = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref released, hold);
        return new SyncHold(hold);
    }

    /// <summary>Stores what is queued already, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        Volatile.Read(ref released).TrySetResult();
        queue.Writer.TryComplete();
        await Task.WhenAll(writers);
        takingTurn.Dispose();
    }

    private async Task RunAsync()
    {
        var batch = new List<QueuedSync>(MaxBatch);
        var stored = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        while (await TakeAsync(batch, stored.Task))
        {
            try
            {
                await StoreAsync(batch);
            }
            finally
            {
                stored.TrySetResult();
                foreach (var sync in batch) writing.TryRemove(KeyValuePair.Create(sync.PlayerId, stored.Task));
            }
            stored = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            batch.Clear();
        }
    }

    /// <summary>
    /// Waits for syncs and takes the next batch, in turn with the other writers, so that each batch holds all that
    /// waited; false once the batcher is disposed and nothing is left. <paramref name="stored"/> completes once the
    /// batch is written.
    /// </summary>
    private async Task<bool> TakeAsync(List<QueuedSync> batch, Task stored)
    {
        await takingTurn.WaitAsync();
        try
        {
            if (carried is null && !await queue.Reader.WaitToReadAsync()) return false;
            await Volatile.Read(ref released).Task;
            // Once more when the first sync read belongs to a player still being written: then it waits for that
            // write and starts this batch.
            while (batch.Count == 0)
            {
                if (carried is not null)
                {
                    await carriedAfter!;
                    batch.Add(carried);
                    writing[carried.PlayerId] = stored;
                    (carried, carriedAfter) = (null, null);
                }
                while (batch.Count < MaxBatch && queue.Reader.TryRead(out var next))
                {
                    // A player's syncs are applied in their order: one statement cannot apply two of them, and
                    // batches are written side by side. A sync of a player still being written starts the next
                    // batch, which waits for that write.
                    if (writing.TryGetValue(next.PlayerId, out var earlier) && !earlier.IsCompleted)
                    {
                        (carried, carriedAfter) = (next, earlier);
                        break;
                    }
                    batch.Add(next);
                    writing[next.PlayerId] = stored;
                }
            }
            return true;
        }
        finally
        {
            takingTurn.Release();
        }
    }

    private async Task StoreAsync(List<QueuedSync> batch)
    {
        IReadOnlyDictionary<long, PlayerProgress> stored;
        try
        {
            stored = await storeTogether(batch);
        }
        catch (Exception failure)
        {
            if (batch.Count == 1)
            {
                batch[0].Completion.TrySetException(failure);
                return;
            }
            // The write of the batch is all or nothing: one sync the database refuses fails it as a whole. Stored one
            // by one, in their order, each sync gets its own outcome.
            foreach (var sync in batch) await StoreAloneAsync(sync);
            return;
        }
        // Told before the syncs are acknowledged, so whoever awaits a sync sees its batch counted.
        BatchCommitted?.Invoke(batch.Count);
        foreach (var sync in batch)
        {
            if (stored.TryGetValue(sync.PlayerId, out var progress)) sync.Completion.TrySetResult(progress);
            else sync.Completion.TrySetException(new KeyNotFoundException($"No player has the id {sync.PlayerId}."));
        }
    }

    private async Task StoreAloneAsync(QueuedSync sync)
    {
        try
        {
            sync.Completion.TrySetResult(await storeAlone(sync));
        }
        catch (Exception failure)
        {
            sync.Completion.TrySetException(failure);
        }
    }

    private static TaskCompletionSource Released()
    {
        var done = new TaskCompletionSource();
        done.SetResult();
        return done;
    }

    private sealed class SyncHold(TaskCompletionSource hold) : IDisposable
    {
        public void Dispose() => hold.TrySetResult();
    }
}
