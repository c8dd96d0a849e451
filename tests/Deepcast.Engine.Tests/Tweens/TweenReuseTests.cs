/*
 * Checks the reuse of tween objects behind Tween handles. Finished runs a tween to its end,
 * Reusing starts another that takes over its object, and the tests then act through the old handle
 * and look for effects on the new tween. The two write to separate fields, value and other, and
 * callbacks report into events, so a leak from one to the other shows. Frames last 0.1 s, so
 * durations can be read as frame counts.
 */
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Tweens;

namespace Deepcast.Engine.Tests.Tweens;

/// <summary>
/// A tween that is over gives its object back to the runner for a later tween: a handle kept from before must
/// not reach the new tween, and the new tween starts with nothing of the old one's settings or callbacks.
/// </summary>
public class TweenReuseTests
{
    private readonly TestScene t = new(frameSeconds: 0.1f);
    private float value;
    private float other;
    private readonly List<string> events = [];

    /// <summary>
    /// Linear easing makes the values easy to foretell: from 0 to 10 over 1 s, the value gains 1
    /// per frame.
    /// </summary>
    private Tween Linear(float end, float duration) =>
        t.Scene.Tweens.To(null, () => value, v => value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>Runs a short tween to its end, so that its object waits in the pool.</summary>
    private Tween Finished()
    {
        // The duration is a single frame, so one RunFrame completes it.
        var tween = Linear(5f, 0.1f);
        t.Scene.RunFrame();
        Assert.True(tween.IsComplete);
        return tween;
    }

    /// <summary>A tween reusing the object of <paramref name="old"/>: the old handle then reads like a handle of no tween.</summary>
    private Tween Reusing(Tween old)
    {
        // Goes from 0 to 10 in ten frames and writes to other, so that a write by the old tween to
        // value cannot be mistaken for its own.
        var tween = t.Scene.Tweens.To(null, () => other, v => other = v, 10f, 1f).SetEase(Ease.Linear);
        Assert.True(old.IsOver);
        // The old handle read as complete until now; losing that while still being over is the
        // sign that its object was taken.
        Assert.False(old.IsComplete);
        return tween;
    }

    /// <summary>
    /// These names select the branches in Use. A name without a branch there would do nothing, and
    /// its case would pass without testing anything.
    /// </summary>
    public static TheoryData<string> StaleUses => new() { "pause", "kill", "delay", "ease", "loops", "callbacks", "callbacks given an object", "pause, resume" };

    /// <summary>
    /// Does one thing through the old handle that would visibly change the new tween if it got
    /// through: stop it, delay it, bend its curve, make it loop or add callbacks.
    /// </summary>
    private static void Use(Tween stale, string use, List<string> events)
    {
        switch (use)
        {
            case "pause":
                stale.Pause();
                break;
            case "kill":
                stale.Kill();
                break;
            case "delay":
                stale.SetDelay(5f);
                break;
            case "ease":
                stale.SetEase(Ease.InQuint);
                break;
            case "loops":
                stale.SetLoops(-1, LoopKind.BackAndForth);
                break;
            case "callbacks":
                stale.OnStart(() => events.Add("stale start")).OnUpdate(() => events.Add("stale update"))
                    .OnComplete(() => events.Add("stale complete"));
                break;
            case "callbacks given an object":
                stale.OnStart(events, static e => e.Add("stale start")).OnPlay(events, static e => e.Add("stale play"))
                    .OnUpdate(events, static e => e.Add("stale update")).OnComplete(events, static e => e.Add("stale complete"));
                break;
            case "pause, resume":
                stale.Pause();
                stale.Resume();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(StaleUses))]
    public void A_handle_kept_past_the_end_of_its_tween_cannot_reach_the_tween_that_reuses_its_object(string use)
    {
        var stale = Finished();
        var fresh = Reusing(stale);
        // The new tween is under way before the old handle is used, so a stray pause or kill would
        // hit a running tween.
        t.Scene.RunFrame();

        Use(stale, use, events);
        t.Scene.RunFrames(4);

        // One frame before and four after the stale use give 5 of 10; a pause, delay or other ease
        // would show as a different value.
        Approx.Equal(5f, other);
        Assert.True(fresh.IsPlaying);
        Assert.Equal(Ease.Linear, fresh.Ease);
        Assert.Equal(0f, fresh.Delay);
        Assert.Equal(1, fresh.Loops);
        t.Scene.RunFrames(5);
        Assert.True(fresh.IsComplete);
        // Ten frames in all make the full second, so the tween also ends on time and does not
        // loop.
        Assert.Equal(10f, other);
        Assert.Empty(events);
    }

    [Fact]
    public void A_reused_tween_has_its_own_value_settings_and_callbacks_and_none_of_the_old_ones()
    {
        var oldWrites = 0;
        var old = t.Scene.Tweens.To(null, () => value, v =>
            {
                value = v;
                oldWrites++;
            }, 3f, 0.2f)
            .SetEase(Ease.InQuint).SetDelay(0.1f).SetLoops(2, LoopKind.BackAndForth)
            .OnStart(() => events.Add("old start")).OnPlay(() => events.Add("old play"))
            .OnUpdate(() => events.Add("old update")).OnComplete(() => events.Add("old complete"));
        // A delay of 0.1 s and two loops of 0.2 s take 0.5 s, which six frames cover.
        t.Scene.RunFrames(6);
        Assert.True(old.IsComplete);
        // The old callbacks have rightly run by now; clearing leaves room for just what happens
        // after the reuse.
        events.Clear();
        var writes = oldWrites;

        var fresh = t.Scene.Tweens.To(null, () => other, v => other = v, 1f, 0.5f)
            .OnComplete(() => events.Add($"complete {other}"));
        Assert.True(old.IsOver);
        // No ease, delay or loops were set on the new tween, so these are the defaults and not
        // InQuint, 0.1 and 2 from the old one.
        Assert.Equal(Ease.OutQuad, fresh.Ease);
        Assert.Equal(0f, fresh.Delay);
        Assert.Equal(1, fresh.Loops);
        Assert.Equal(LoopKind.Restart, fresh.LoopKind);
        Assert.False(fresh.HasStarted);
        Assert.Equal(0, fresh.Elapsed);

        t.Scene.RunFrame();
        // One frame of 0.1 s out of 0.5 s is a progress of 0.2.
        Approx.Equal(Easing.Evaluate(Ease.OutQuad, 0.2f), other);
        t.Scene.RunFrames(5);
        // The callback reads other, so "complete 1" also shows that the final value is written
        // before completion is reported.
        Assert.Equal(["complete 1"], events);
        Assert.Equal(writes, oldWrites);
    }

    [Fact]
    public void A_finished_tween_stays_readable_through_its_handle_until_its_object_is_reused()
    {
        var completed = Linear(5f, 0.1f);
        var killed = Linear(1f, 1f);
        t.Scene.RunFrame();
        killed.Kill();
        // No tween is started in these frames, so neither object is taken and both handles keep
        // their final state.
        t.Scene.RunFrames(3);

        Assert.True(completed.IsComplete && completed.IsOver && !completed.IsPlaying);
        Assert.Equal(0.1f, completed.Duration);
        Assert.True(killed.IsKilled && killed.IsOver);
        Assert.True(killed.HasStarted);
        // Killing or pausing what is over changes nothing.
        completed.Kill();
        completed.Pause();
        Assert.False(completed.IsKilled || completed.IsPaused);
    }

    [Fact]
    public void Callbacks_set_on_a_finished_tween_never_run_not_even_on_the_tween_that_gets_its_object()
    {
        var finished = Finished();
        // Set while the object waits for reuse, these must neither run late nor be carried into
        // the next tween.
        finished.OnStart(() => events.Add("late start")).OnUpdate(() => events.Add("late update"))
            .OnComplete(() => events.Add("late complete"));
        var fresh = Reusing(finished);
        // Ten frames finish the new tween; the eleventh would reveal a late callback.
        t.Scene.RunFrames(11);
        Assert.True(fresh.IsComplete);
        Assert.Empty(events);
    }

    [Fact]
    public void A_tween_started_in_the_completion_of_another_gets_an_object_of_its_own()
    {
        Tween next = default;
        // The callback runs while the first tween is still finishing, so its object is not yet
        // free. Handing it to the chained tween would make the first handle lose its completed
        // state.
        var first = Linear(5f, 0.1f).OnComplete(() => next = t.Scene.Tweens.To(null, () => other, v => other = v, 2f, 0.2f)
            .SetEase(Ease.Linear));
        t.Scene.RunFrame();
        Assert.True(first.IsComplete);
        Assert.True(next.IsPlaying);

        // The first tween's object is free now: the next tween started takes it, and the chained one goes on.
        var third = Linear(0f, 0.2f);
        Assert.True(first.IsOver && !first.IsComplete);
        // Two frames of 0.1 s end both tweens, each at its own target: other at 2, and value going
        // from 5 back to 0.
        t.Scene.RunFrames(2);
        Assert.Equal(2f, other);
        Assert.Equal(0f, value);
        Assert.True(next.IsComplete && third.IsComplete);
    }

    [Fact]
    public void Killing_a_paused_tween_frees_its_object_at_once()
    {
        var paused = Linear(10f, 1f);
        t.Scene.RunFrame();
        paused.Pause();
        t.Scene.RunFrame();
        // A paused tween is not counted once a frame has passed, so the kill below cannot count on
        // a later frame step to free the object.
        Assert.Equal(0, t.Scene.Tweens.Count);

        paused.Kill();
        Assert.True(paused.IsKilled);
        var fresh = Reusing(paused);
        // The object now belongs to the new tween, so resuming through the old handle must not
        // wake the killed one.
        paused.Resume();
        Assert.False(paused.IsPlaying);
        t.Scene.RunFrame();
        Approx.Equal(1f, other);
        // Still the value from the one frame before the pause: 10 over 1 s gives 1 after 0.1 s.
        Approx.Equal(1f, value);
        Assert.True(fresh.IsPlaying);
    }

    [Fact]
    public void A_handle_of_no_tween_reads_as_over_and_does_nothing()
    {
        Tween none = default;
        none.Pause();
        none.Resume();
        none.Kill();
        // The setters return a handle even when there is no tween, so chained calls go through
        // without a null check.
        none.SetEase(Ease.InQuad).SetDelay(1f).OnComplete(() => events.Add("complete"));
        Assert.True(none.IsOver);
        Assert.False(none.IsPlaying || none.IsPaused || none.IsComplete || none.IsKilled || none.HasStarted);
        Assert.Null(none.Target);
        // Arguments are checked before it is known whether the handle has a tween, so a bad delay
        // is refused even here.
        Assert.Throws<ArgumentOutOfRangeException>(() => none.SetDelay(-1f));
        t.Scene.RunFrames(3);
        Assert.Empty(events);
    }
}
