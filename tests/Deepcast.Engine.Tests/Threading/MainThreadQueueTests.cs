/*
 * Checks Scene.MainThread, a queue that takes work from any thread and runs it inside RunFrame on
 * the thread that runs the frame. The tests cover posting order, work posted while the queue is
 * being emptied, and work that throws.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Threading;

public class MainThreadQueueTests
{
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_frame_thread_in_the_next_frame_in_posting_order()
    {
        var t = new TestScene();
        var frameThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Item, int Thread)>();
        var poster = new Thread(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // A for loop has one variable shared by its closures; without this copy the work
                // would read i after the loop and record 50 each time.
                var item = i;
                t.Scene.MainThread.Post(() => ran.Add((item, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        // Joining first means the posts are all in before the checks, so the count is exactly 50
        // and the list is not shared between running threads.
        poster.Join();

        Assert.Empty(ran);
        Assert.Equal(50, t.Scene.MainThread.Count);
        t.Scene.RunFrame();

        Assert.Equal(Enumerable.Range(0, 50), ran.Select(r => r.Item));
        Assert.All(ran, r => Assert.Equal(frameThread, r.Thread));
        Assert.Equal(0, t.Scene.MainThread.Count);
    }

    [Fact]
    public void Work_posted_during_the_hand_over_waits_for_the_next_frame()
    {
        var t = new TestScene();
        var frames = new List<long>();
        void Again()
        {
            frames.Add(t.Scene.FrameCount);
            if (frames.Count < 3)
                t.Scene.MainThread.Post(Again);
        }
        t.Scene.MainThread.Post(Again);

        t.Scene.RunFrames(4);

        // Again posts itself until it has run three times, so the fourth frame adds nothing.
        // Running new work in the same hand-over would give 1, 1, 1.
        Assert.Equal([1L, 2L, 3L], frames);
    }

    [Fact]
    public void A_failing_piece_of_work_is_logged_and_the_rest_still_runs()
    {
        var t = new TestScene();
        var ran = new List<string>();
        t.Scene.MainThread.Post(() => ran.Add("first"));
        t.Scene.MainThread.Post(() => throw new InvalidOperationException("broken hand-over"));
        t.Scene.MainThread.Post(() => ran.Add("third"));

        t.Scene.RunFrame();

        Assert.Equal(["first", "third"], ran);
        Assert.True(t.LogSink.Contains(LogLevel.Error, "broken hand-over"));
        Assert.Throws<ArgumentNullException>(() => t.Scene.MainThread.Post(null!));
    }
}
