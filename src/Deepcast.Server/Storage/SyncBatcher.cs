using System.Diagnostics;

namespace Deepcast.Server.Storage;

/// <summary>
/// Gathers the progress syncs waiting at one moment (up to <see cref="MaxBatch"/>, each player at most once) into
/// one write, so that many games syncing at once share one round trip and one commit; a few such writes run side by
/// side, and a player's syncs are applied in the order they came. A sync is acknowledged only after the write that
/// holds it is committed. When the write of a batch fails, every sync of it is stored again on its own: a sync the
/// database refuses fails alone and the others are kept.
/// </summary>
/// <remarks>
/// The writers are threads of their own that block on the database, not tasks of the thread pool: under load the
/// pool's queue is full of requests, and every wake-up of a writer queued behind them (for the next sync, for the
/// database's answer) held the batch, and every sync in it, for longer than the database took to write it.
/// </remarks>
internal sealed class SyncBatcher : IAsyncDisposable
{
    /// <summary>The most syncs one write holds; bounds how long the first of them waits for its commit.</summary>
    public const int MaxBatch = 64;

    // Batches written side by side: a batch spends most of its time waiting for its round trip and commit, and the
    // database runs each on a backend of its own.
    internal const int Writers = 4;

    private readonly Func<IReadOnlyList<QueuedSync>, IReadOnlyDictionary<long, PlayerProgress>> storeTogether;
    private readonly Func<QueuedSync, Task<PlayerProgress>> storeAlone;
    private readonly Thread[] writers;
    // Guards everything below; writers wait on it for syncs they may take.
    private readonly object gate = new();
    // The syncs not yet taken, in the order they came.
    private readonly LinkedList<QueuedSync> waiting = new();
    // The players of the batches being written: their later syncs wait until that write is done.
    private readonly HashSet<long> writing = [];
    private bool held;
    private bool closed;

    /// <summary>
    /// A batcher writing through <paramref name="storeTogether"/> (one write for the whole batch, returning the new
    /// progress of every player it found) and <paramref name="storeAlone"/> (one sync, throwing its own error).
    /// </summary>
    public SyncBatcher(
        Func<IReadOnlyList<QueuedSync>, IReadOnlyDictionary<long, PlayerProgress>> storeTogether,
        Func<QueuedSync, Task<PlayerProgress>> storeAlone)
    {
        this.storeTogether = storeTogether;
        this.storeAlone = storeAlone;
        writers = [.. Enumerable.Range(1, Writers).Select(n => new Thread(Run) { IsBackground = true, Name = $"Sync writer {n}" })];
        foreach (var writer in writers) writer.Start();
    }

    /// <summary>Called after each committed batch write with the number of syncs it held.</summary>
    internal Action<int>? BatchCommitted { get; set; }

    /// <summary>Told after each committed batch write with its size and the database's time.</summary>
    public BatchWritten? BatchWritten { get; set; }

    /// <summary>The syncs waiting for a batch.</summary>
    public int Waiting
    {
        get
        {
            lock (gate) return waiting.Count;
        }
    }

    /// <summary>Queues a sync; completes after the commit that holds it, with the player's whole progress.</summary>
    /// <exception cref="KeyNotFoundException">No player has the id.</exception>
    public Task<PlayerProgress> SyncAsync(long playerId, ProgressUpdate update, DateTimeOffset at)
    {
        var sync = new QueuedSync(playerId, update, at);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(closed, this);
            waiting.AddLast(sync);
            Monitor.Pulse(gate);
        }
        return sync.Completion.Task;
    }

    /// <summary>
    /// Keeps the batcher from starting its next batch until the returned handle is disposed, so that a test can
    /// queue several syncs and see them written together.
    /// </summary>
    internal IDisposable Hold()
    {
        lock (gate) held = true;
        return new SyncHold(this);
    }

    /// <summary>Stores what is queued already, then stops.</summary>
    public async ValueTask DisposeAsync()
    {
        lock (gate)
        {
            closed = true;
            held = false;
            Monitor.PulseAll(gate);
        }
        await Task.Run(() =>
        {
            foreach (var writer in writers) writer.Join();
        });
    }

    private void Release()
    {
        lock (gate)
        {
            held = false;
            Monitor.PulseAll(gate);
        }
    }

    private void Run()
    {
        var batch = new List<QueuedSync>(MaxBatch);
        while (Take(batch))
        {
            try
            {
                Store(batch);
            }
            finally
            {
                lock (gate)
                {
                    foreach (var sync in batch) writing.Remove(sync.PlayerId);
                    // Syncs of these players may have waited for this write.
                    if (waiting.Count > 0) Monitor.PulseAll(gate);
                }
                batch.Clear();
            }
        }
    }

    /// <summary>
    /// Waits for syncs and takes the next batch: every waiting sync of a player not being written, in their order,
    /// each player once; false once the batcher is disposed and nothing is left.
    /// </summary>
    private bool Take(List<QueuedSync> batch)
    {
        lock (gate)
        {
            while (true)
            {
                if (!held)
                {
                    // A player's syncs are applied in their order: one statement cannot apply two of them, and batches
                    // are written side by side. Taking a player's first sync marks it as being written, so its later
                    // syncs stay for a batch after this one.
                    for (var node = waiting.First; node is not null && batch.Count < MaxBatch;)
                    {
                        var next = node.Next;
                        if (writing.Add(node.Value.PlayerId))
                        {
                            batch.Add(node.Value);
                            waiting.Remove(node);
                        }
                        node = next;
                    }
                    if (batch.Count > 0)
                    {
                        // A full batch may have left syncs another writer can take at once.
                        if (waiting.Count > 0) Monitor.Pulse(gate);
                        return true;
                    }
                }
                if (closed && waiting.Count == 0) return false;
                Monitor.Wait(gate);
            }
        }
    }

    private void Store(List<QueuedSync> batch)
    {
        var started = Stopwatch.GetTimestamp();
        IReadOnlyDictionary<long, PlayerProgress> stored;
        try
        {
            stored = storeTogether(batch);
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
            foreach (var sync in batch) StoreAlone(sync);
            return;
        }
        // Told before the syncs are acknowledged, so whoever awaits a sync sees its batch counted.
        BatchCommitted?.Invoke(batch.Count);
        BatchWritten?.Invoke(batch.Count, Stopwatch.GetElapsedTime(started));
        foreach (var sync in batch)
        {
            if (stored.TryGetValue(sync.PlayerId, out var progress)) sync.Completion.TrySetResult(progress);
            else sync.Completion.TrySetException(new KeyNotFoundException($"No player has the id {sync.PlayerId}."));
        }
    }

    private void StoreAlone(QueuedSync sync)
    {
        try
        {
            // Only after a failed batch: the writer's own thread may wait for it.
            sync.Completion.TrySetResult(storeAlone(sync).GetAwaiter().GetResult());
        }
        catch (Exception failure)
        {
            sync.Completion.TrySetException(failure);
        }
    }

    private sealed class SyncHold(SyncBatcher batcher) : IDisposable
    {
        public void Dispose() => batcher.Release();
    }
}
