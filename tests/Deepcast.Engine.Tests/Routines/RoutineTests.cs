/*
 * Checks when routines advance, wait and end, by running a test scene one frame at a time. Most
 * tests start the shared script on a host component, and the script writes its progress with the
 * frame number into a list that is compared afterwards. Others use local iterators where cleanup,
 * self-stopping or an exception is needed. Starting a routine already runs it up to its first
 * wait, so expectations begin before the first frame is run.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Routines;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Frames last 0.1 seconds, which the waits in seconds are measured against. The test framework
    /// builds a new instance per test case, so the scene, its frame count and the step list start
    /// fresh.
    /// </summary>
    private readonly TestScene t = new(frameSeconds: 0.1f);
    private readonly List<string> steps = [];

    private sealed class Host : Component;

    private Host MakeHost(Transform? parent = null) => t.Scene.CreateObject("host", parent).AddComponent<Host>();

    /// <summary>
    /// Yields the given waits in turn and notes the frame in which each one let it go on. Being an
    /// iterator, it adds nothing, not even "begin", until the routine is first advanced.
    /// </summary>
    private IEnumerator<RoutineStep> Script(params RoutineStep[] waits)
    {
        steps.Add("begin");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            steps.Add($"after {i} at frame {t.Scene.FrameCount}");
        }
        steps.Add("end");
    }

    [Fact]
    public void The_first_part_runs_at_once_and_each_next_frame_step_resumes_in_the_following_frame()
    {
        var routine = MakeHost().StartRoutine(Script(RoutineStep.NextFrame, RoutineStep.NextFrame));
        Assert.Equal(["begin"], steps);
        t.Scene.RunFrames(3);
        Assert.Equal(["begin", "after 0 at frame 1", "after 1 at frame 2", "end"], steps);
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// With frames of 0.1 seconds, a wait of 0.25 is still short after two frames (0.2) and passes
    /// in the third (0.3). A wait of zero still gives up the current frame and resumes in frame 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.1f, 1)]
    [InlineData(0.25f, 3)]
    [InlineData(1f, 10)]
    public void Waiting_seconds_counts_game_time_from_the_next_frame(float seconds, int frame)
    {
        MakeHost().StartRoutine(Script(RoutineStep.Seconds(seconds)));
        t.Scene.RunFrames(12);
        Assert.Contains($"after 0 at frame {frame}", steps);
    }

    [Fact]
    public void Waiting_for_a_task_resumes_at_the_first_frame_that_finds_it_finished()
    {
        var source = new TaskCompletionSource();
        MakeHost().StartRoutine(Script(RoutineStep.Until(source.Task)));
        t.Scene.RunFrames(3);
        Assert.Equal(["begin"], steps);
        // Three frames have passed with the task unfinished. Completing it does not itself resume
        // the routine; the next frame, number 4, finds it finished.
        source.SetResult();
        t.Scene.RunFrame();
        Assert.Equal(["begin", "after 0 at frame 4", "end"], steps);
    }

    [Fact]
    public void Waiting_for_a_condition_resumes_once_it_holds()
    {
        var ready = false;
        MakeHost().StartRoutine(Script(RoutineStep.Until(() => ready)));
        t.Scene.RunFrames(2);
        ready = true;
        t.Scene.RunFrame();
        Assert.Equal(["begin", "after 0 at frame 3", "end"], steps);
    }

    [Fact]
    public void Routines_stop_when_their_object_or_a_parent_becomes_inactive_but_not_when_the_component_is_disabled()
    {
        var parent = t.Scene.CreateObject("parent");
        var host = MakeHost(parent.Transform);
        var disabled = MakeHost();
        var stopped = host.StartRoutine(Script(RoutineStep.Seconds(1f)));
        var kept = disabled.StartRoutine(Script(RoutineStep.NextFrame));
        disabled.Enabled = false;

        parent.SetActive(false);
        // The parent's deactivation has to end the routine at once, before another frame runs.
        Assert.False(stopped.IsRunning);
        parent.SetActive(true);
        t.Scene.RunFrames(20);
        // Twenty frames are more than enough for the one-second wait, so a routine revived by
        // reactivation would add a second "after 0" and "end". The only ones here come from the
        // disabled component's routine, which ran to its end.
        Assert.Equal(["begin", "begin", "after 0 at frame 1", "end"], steps);
        Assert.False(kept.IsRunning);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_object()
    {
        var host = MakeHost();
        host.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Script()));
        // The refusal comes before the script is advanced, or "begin" would have been noted.
        Assert.Empty(steps);
    }

    [Fact]
    public void Stopping_routines_ends_them_and_runs_their_cleanup()
    {
        var cleaned = new List<string>();
        IEnumerator<RoutineStep> WithCleanup(string name)
        {
            // The loop never finishes by itself, so the finally block can only run when the
            // suspended iterator is disposed. That makes the list a record of routines being
            // stopped.
            try
            {
                while (true)
                    yield return RoutineStep.NextFrame;
            }
            finally
            {
                cleaned.Add(name);
            }
        }
        var host = MakeHost();
        var one = host.StartRoutine(WithCleanup("one"));
        host.StartRoutine(WithCleanup("two"));
        host.StartRoutine(WithCleanup("three"));
        host.StopRoutine(one);
        t.Scene.RunFrame();
        Assert.Equal(["one"], cleaned);
        host.StopAllRoutines();
        // Stopping all goes from the newest routine to the oldest, hence "three" before "two". The
        // first one was already cleaned up and is not cleaned again.
        Assert.Equal(["one", "three", "two"], cleaned);
    }

    [Fact]
    public void A_routine_may_stop_itself_and_start_a_successor()
    {
        var host = MakeHost();
        var started = new List<Routine>();
        var cycles = 0;
        // The index is the routine's own place in the list. StartRoutine runs the first part
        // before its result is added, so that entry may be read only after the first yield.
        IEnumerator<RoutineStep> Cycle(int index)
        {
            yield return RoutineStep.NextFrame;
            cycles++;
            if (cycles < 3)
                started.Add(host.StartRoutine(Cycle(started.Count)));
            // The routine stops itself while its own body is running. The body still goes on to
            // the next yield, but is not resumed from there, so "not reached" stays out of the
            // steps.
            host.StopRoutine(started[index]);
            yield return RoutineStep.NextFrame;
            steps.Add("not reached");
        }
        started.Add(host.StartRoutine(Cycle(0)));
        // Each cycle resumes one frame after it was started, so three cycles need three frames;
        // the remaining two would expose a routine that kept running.
        t.Scene.RunFrames(5);
        Assert.Equal(3, cycles);
        Assert.Equal(3, started.Count);
        Assert.All(started, r => Assert.False(r.IsRunning));
        Assert.Empty(steps);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_while_others_go_on()
    {
        IEnumerator<RoutineStep> Failing()
        {
            yield return RoutineStep.NextFrame;
            throw new InvalidOperationException("request failed");
        }
        var host = MakeHost();
        var failing = host.StartRoutine(Failing());
        // Started after the failing routine on the same host, so its reaching "end" shows that the
        // exception did not cut short the other routine's progress.
        host.StartRoutine(Script(RoutineStep.NextFrame, RoutineStep.NextFrame));
        t.Scene.RunFrames(3);
        Assert.False(failing.IsRunning);
        Assert.Contains("end", steps);
        Assert.True(t.LogSink.Contains(LogLevel.Error, "request failed"));
    }

    [Fact]
    public void Destroying_the_component_stops_its_routines()
    {
        var host = MakeHost();
        var routine = host.StartRoutine(Script(RoutineStep.Seconds(5f)));
        t.Scene.Destroy(host);
        // The check follows a full frame after the destroy call, so the test does not require the
        // routine to stop within that call.
        t.Scene.RunFrame();
        Assert.False(routine.IsRunning);
    }
}
