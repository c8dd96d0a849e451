using System.Collections.Concurrent;
using Deepcast.Engine.Logging;

namespace Deepcast.Engine.Threading;

/// <summary>
/// Hands work from any thread to the scene's main thread: <see cref="Post"/> may be called from anywhere, and
/// the scene runs what was posted in the hand-over step of its next frame (right after input, before the
/// first-frame calls), in the order it was posted. Work posted while that step runs waits for the next frame,
/// so a piece of work that posts again cannot hold a frame up. A failure is written to the log and the rest
/// still runs.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Log log;

    internal MainThreadQueue(Log log) => this.log = log;

    /// <summary>Work waiting for the next frame.</summary>
    public int Count => queue.Count;

    /// <summary>Queues <paramref name="work"/> for the main thread; safe from any thread.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
    }

    /// <summary>Runs the work posted before this call.</summary>
    internal void RunPosted()
    {
        for (var waiting = queue.Count; waiting > 0 && queue.TryDequeue(out var work); waiting--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                log.Error("Work handed to the main thread failed", e);
            }
        }
    }
}
