/*
 * Drives a test scene frame by frame and checks when tweens start, advance, loop, pause and end,
 * and what they write. A test makes a tween, mostly over the shared `value` field, runs a known
 * number of frames and compares the result with numbers worked out by hand. Where the order of
 * callbacks matters, Recorded logs them into `events`, and Round evens out float noise before the
 * lists are compared. xUnit builds a new instance of the class for each test, so the scene,
 * `value` and `events` start fresh.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Tweens;

namespace Deepcast.Engine.Tests.Tweens;

/// <summary>Pins the tween timing rules one by one; frames are 0.1 s unless a test steps otherwise.</summary>
public class TweenTimingTests
{
    private readonly TestScene t = new(frameSeconds: 0.1f);
    private float value;
    /// <summary>
    /// Holds entries in the order the callbacks ran, each a name, a space and the value at that
    /// moment; Round relies on that form.
    /// </summary>
    private readonly List<string> events = [];

    /// <summary>
    /// The start is read through the getter and `end` is absolute, so with linear easing the value
    /// is start + (end - start) * time / duration: 0 to 10 over 1 s gains 1 a frame. The null
    /// target ties the tween to no scene object.
    /// </summary>
    private Tween Linear(float end, float duration) =>
        t.Scene.Tweens.To(null, () => value, v => value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>
    /// The lambdas read `value` when they fire, so an entry also tells whether it ran before or
    /// after a write: "start 0" comes ahead of the first one, "update 5" follows it.
    /// </summary>
    private Tween Recorded(Tween tween) => tween
        .OnStart(() => events.Add($"start {value}"))
        .OnPlay(() => events.Add($"play {value}"))
        .OnUpdate(() => events.Add($"update {value}"))
        .OnComplete(() => events.Add($"complete {value}"));

    [Fact]
    public void A_tween_created_between_frames_first_advances_in_the_next_frame_by_that_frames_time()
    {
        Linear(10f, 1f);
        Assert.Equal(0f, value);
        t.Scene.RunFrame();
        Approx.Equal(1f, value);
    }

    [Fact]
    public void A_tween_created_during_a_frame_first_advances_in_the_next_frames_tween_step()
    {
        var starter = t.Record("starter");
        starter.OnMoment = (_, moment) =>
        {
            // This moment arises inside the first RunFrame, so the tween is born in mid-frame. It
            // must not get that frame's 0.1 s; the second frame brings it to 1.
            if (moment == "FirstFrame")
                Linear(10f, 1f);
        };
        t.Scene.RunFrame();
        Assert.Equal(0f, value);
        t.Scene.RunFrame();
        Approx.Equal(1f, value);
    }

    [Fact]
    public void A_tween_started_in_a_tween_callback_waits_for_the_next_frame()
    {
        var other = 0f;
        // The first tween lasts one frame, so its completion creates the second in the middle of
        // the tween step. If that step also advanced the newcomer, `other` would already be 5 at
        // the first check.
        Linear(10f, 0.1f).OnComplete(() => t.Scene.Tweens.To(null, () => other, v => other = v, 5f, 0.1f));
        t.Scene.RunFrame();
        Assert.Equal(10f, value);
        Assert.Equal(0f, other);
        t.Scene.RunFrame();
        Assert.Equal(5f, other);
    }

    [Fact]
    public void The_delay_counts_from_the_first_advance_and_its_leftover_time_carries_into_the_tween()
    {
        Recorded(Linear(10f, 1f).SetDelay(0.25f));
        // Two frames make 0.2 s, still inside the 0.25 s delay, so no callback and no write may
        // have happened yet.
        t.Scene.RunFrames(2);
        Assert.Empty(events);
        Assert.Equal(0f, value);
        t.Scene.RunFrame();
        // 0.3 s advanced, 0.05 s past the delay.
        Approx.Equal(0.5f, value);
        Assert.Equal(["start 0", "play 0", "update 0.5"], events.Select(Round));
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_starts_not_when_it_is_created()
    {
        Linear(10f, 1f).SetDelay(0.1f);
        // Changed after creation but before the delay ends, so the two possible start values
        // differ. The first frame just uses up the delay and leaves 4; the next covers a tenth of
        // the way from 4 to 10, giving 4.6, where a start read at creation would give 1.
        value = 4f;
        t.Scene.RunFrame();
        Assert.Equal(4f, value);
        t.Scene.RunFrame();
        Approx.Equal(4.6f, value);
    }

    [Fact]
    public void Start_runs_once_before_the_first_value_and_update_after_every_written_value_and_complete_once_after_the_last()
    {
        Recorded(Linear(10f, 0.2f));
        // Two frames finish the tween. The two extra ones show that it fires nothing more, and the
        // count of 0 that the scene has let go of it.
        t.Scene.RunFrames(4);
        Assert.Equal(["start 0", "play 0", "update 5", "update 10", "complete 10"], events.Select(Round));
        Assert.Equal(0, t.Scene.Tweens.Count);
    }

    [Fact]
    public void A_zero_duration_tween_completes_at_its_first_advance_with_the_end_value()
    {
        // Endless loops of no length would never end, so zero duration wins over the loop
        // settings: one write of 3, then complete.
        Recorded(Linear(3f, 0f).SetLoops(-1, LoopKind.BackAndForth));
        t.Scene.RunFrame();
        Assert.Equal(["start 0", "play 0", "update 3", "complete 3"], events);
    }

    [Fact]
    public void A_zero_duration_tween_with_a_delay_completes_once_the_delay_is_over()
    {
        // The delay ends between frames: 0.1 s is short of it, 0.2 s is past it.
        var tween = Linear(3f, 0f).SetDelay(0.15f);
        t.Scene.RunFrame();
        Assert.False(tween.IsComplete);
        t.Scene.RunFrame();
        Assert.True(tween.IsComplete);
        Assert.Equal(3f, value);
    }

    [Fact]
    public void The_final_frame_writes_the_end_value_exactly_even_when_it_overshoots_the_duration()
    {
        var tween = t.Scene.Tweens.To(null, () => value, v => value = v, 10f, 0.25f);
        t.Scene.RunFrames(3);
        // Compared exactly, not approximately: at 0.3 s of 0.25 s the end value itself must be
        // written, without a rounding error or an overshoot.
        Assert.Equal(10f, value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Restart_loops_carry_their_leftover_time_into_the_next_loop_and_end_on_the_end_value()
    {
        var tween = Recorded(Linear(10f, 0.25f).SetLoops(2));
        t.Scene.RunFrames(3);
        // 0.3 s: the second loop is 0.05 s in.
        Approx.Equal(2f, value);
        // Five frames make 0.5 s, the length of both loops. Start and complete belong to the tween
        // as a whole, so each is logged once and not once per loop.
        t.Scene.RunFrames(2);
        Assert.True(tween.IsComplete);
        Assert.Equal(10f, value);
        Assert.Single(events, e => e.StartsWith("start"));
        Assert.Single(events, e => e.StartsWith("complete"));
    }

    [Fact]
    public void Back_and_forth_loops_play_the_same_curve_backwards()
    {
        t.Scene.Tweens.To(null, () => value, v => value = v, 1f, 1f).SetEase(Ease.InQuint).SetLoops(-1, LoopKind.BackAndForth);
        var forward = new List<float>();
        var backward = new List<float>();
        // Ten frames fill one loop, so forward[i] is taken at (i + 1) / 10 and backward[j] at 1 -
        // (j + 1) / 10. Thus forward[2] and backward[6] both stand at 0.3, which is why the
        // indexes below add up to 8. forward[9], the turning point, has no partner.
        for (var frame = 0; frame < 10; frame++)
        {
            t.Scene.RunFrame();
            forward.Add(value);
        }
        for (var frame = 0; frame < 10; frame++)
        {
            t.Scene.RunFrame();
            backward.Add(value);
        }
        // Forward: slow start, fast arrival. Backward mirrors it in time: fast departure, slow arrival.
        for (var i = 0; i < 9; i++)
            Approx.Equal(forward[i], backward[8 - i], 1e-4f);
        Approx.Equal(Easing.Evaluate(Ease.InQuint, 0.3f), forward[2]);
        Assert.True(forward[1] - forward[0] < forward[9] - forward[8]);
        Assert.True(backward[0] - backward[1] > backward[8] - backward[9]);
    }

    [Fact]
    public void Endless_loops_never_complete()
    {
        var completed = false;
        var tween = Linear(1f, 0.2f).SetLoops(-1, LoopKind.BackAndForth).OnComplete(() => completed = true);
        // 100 frames are 10 s, or 50 loops of 0.2 s; a loop count of -1 sets no limit.
        t.Scene.RunFrames(100);
        Assert.False(completed);
        Assert.True(tween.IsPlaying);
    }

    [Fact]
    public void An_even_number_of_back_and_forth_loops_ends_on_the_start_value()
    {
        var tween = Linear(10f, 0.2f).SetLoops(2, LoopKind.BackAndForth);
        // At 0.3 s the second loop is halfway back, at 5. One frame later the tween completes on
        // 0, where the backward loop ends, and not on the end value 10.
        t.Scene.RunFrames(3);
        Approx.Equal(5f, value);
        t.Scene.RunFrame();
        Assert.True(tween.IsComplete);
        Assert.Equal(0f, value);
    }

    [Fact]
    public void The_value_is_a_pure_function_of_elapsed_time_whatever_the_frame_lengths()
    {
        var tween = Linear(10f, 1f).SetDelay(0.3f).SetLoops(3, LoopKind.BackAndForth);
        // One frame of 0.05 s and three of 0.5 s: the delay runs out inside the second frame and
        // the first loop inside the fourth, so leftover time is carried over twice.
        t.Clock.Step(0.05f);
        t.Scene.RunFrame();
        t.Scene.RunFrames(3, 0.5f);
        // 1.55 s in: 1.25 s past the delay, the second loop (backwards) 0.25 s in.
        Approx.Equal(7.5f, value);
        // Elapsed includes the delay: 1.55 s, not the 1.25 s spent in the loops.
        Approx.Equal(1.55f, (float)tween.Elapsed);
    }

    [Fact]
    public void Paused_time_does_not_count_and_play_runs_again_at_the_first_advance_after_a_resume()
    {
        var tween = Recorded(Linear(10f, 1f));
        t.Scene.RunFrames(2);
        tween.Pause();
        t.Scene.RunFrames(5);
        Approx.Equal(2f, value);
        Assert.False(tween.IsPlaying);
        // Drops the entries from before the pause, so the list below holds just what follows the
        // resume.
        events.Clear();

        tween.Resume();
        // Resume itself runs no callback; play waits for the next advance. That one brings the
        // played time to 0.3 s, hence 3, as the five paused frames count for nothing.
        Assert.Empty(events);
        t.Scene.RunFrame();
        Assert.Equal(["play 2", "update 3"], events.Select(Round));
    }

    [Fact]
    public void A_tween_paused_during_its_delay_fires_play_only_once_when_it_finally_starts()
    {
        var tween = Recorded(Linear(10f, 1f).SetDelay(0.2f));
        t.Scene.RunFrame();
        tween.Pause();
        t.Scene.RunFrames(3);
        tween.Resume();
        // One frame of delay passed before the pause, so the first of these ends it with no time
        // left over ("update 0") and the second moves the value to 1.
        t.Scene.RunFrames(2);
        Assert.Equal(["start 0", "play 0", "update 0", "update 1"], events.Select(Round));
    }

    [Fact]
    public void A_pause_from_a_callback_takes_effect_from_the_next_advance()
    {
        // Assigned first because the lambda captures the variable; by the time the callback runs,
        // it holds the real tween.
        Tween tween = default;
        tween = Linear(10f, 1f).OnStart(() => tween.Pause());
        t.Scene.RunFrames(3);
        // The pause comes before the first write, yet the advance under way still finishes and
        // writes 1. The other two frames add nothing.
        Approx.Equal(1f, value);
        Assert.True(tween.IsPaused);
    }

    [Fact]
    public void A_kill_stops_the_tween_at_once_without_completing()
    {
        var completed = false;
        Tween tween = default;
        tween = Linear(10f, 1f).OnStart(() => tween.Kill()).OnComplete(() => completed = true);
        t.Scene.RunFrames(20);
        // Unlike a pause, a kill in OnStart also prevents the write of the same advance, so the
        // value stays 0 though the 20 frames are twice the tween's length.
        Assert.Equal(0f, value);
        Assert.False(completed);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void Pausing_every_tween_of_an_object_reaches_tweens_on_the_object_its_transform_and_its_components_only()
    {
        var fish = t.Scene.CreateObject("fish");
        var recorder = fish.AddComponent<Recorder>();
        var other = t.Scene.CreateObject("other");
        // Waits of 5 s cannot run out in the two frames below, so changes in the count come from
        // pausing and resuming alone.
        var onObject = t.Scene.Tweens.Wait(fish, 5f);
        var onTransform = t.Scene.Tweens.Wait(fish.Transform, 5f);
        var onComponent = t.Scene.Tweens.Wait(recorder, 5f);
        var onChild = t.Scene.Tweens.Wait(fish.CreateChild("fin"), 5f);
        var elsewhere = t.Scene.Tweens.Wait(other, 5f);
        var untargeted = t.Scene.Tweens.Wait(null, 5f);

        t.Scene.Tweens.PauseAll(fish);
        Assert.True(onObject.IsPaused && onTransform.IsPaused && onComponent.IsPaused);
        // A child's tween is not reached through its parent, and a tween with a null target
        // belongs to no object.
        Assert.False(onChild.IsPaused || elsewhere.IsPaused || untargeted.IsPaused);
        t.Scene.RunFrame();
        // Count leaves out paused tweens: six were made and three are paused. Resuming one makes
        // it four.
        Assert.Equal(3, t.Scene.Tweens.Count);

        onObject.Resume();
        Assert.Equal(4, t.Scene.Tweens.Count);
        t.Scene.RunFrame();
        // One frame's time, not two: the frame run while it was paused is missing.
        Assert.Equal(0.1, onObject.Elapsed, 5);

        t.Scene.Tweens.KillAll(fish);
        Assert.True(onObject.IsKilled);
        // onTransform is still paused and KillAll leaves it alone, though PauseAll reached it;
        // onObject had been resumed before the call.
        Assert.False(onTransform.IsKilled || elsewhere.IsKilled);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_is_dropped()
    {
        var card = t.Scene.CreateObject("card");
        var written = 0;
        var tween = t.Scene.Tweens.To(card.Transform, () => 0f, _ => written++, 1f, 1f);
        t.Scene.RunFrame();
        // Destruction happens at the end of the next frame, after its tween step.
        t.Scene.Destroy(card);
        t.Scene.RunFrames(3);
        // Four frames run but two write: the one before Destroy and the one at whose end the card
        // goes.
        Assert.Equal(2, written);
        Assert.True(tween.IsKilled);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_tween_goes_on_while_a_failing_setter_stops_it()
    {
        var tween = Linear(10f, 0.2f).OnUpdate(() => throw new InvalidOperationException("callback"));
        // Lasts 1 s, so after 0.3 s it can have stopped only because its setter threw. The other
        // tween throws after each write and still reaches its end.
        var broken = t.Scene.Tweens.To(null, () => 0f, _ => throw new InvalidOperationException("setter"), 1f, 1f);
        t.Scene.RunFrames(3);
        Assert.True(tween.IsComplete);
        Assert.True(broken.IsKilled);
        Assert.True(t.LogSink.Contains(LogLevel.Error, "A tween callback failed"));
        Assert.True(t.LogSink.Contains(LogLevel.Error, "writing its value"));
    }

    [Fact]
    public void The_default_easing_is_quadratic_ease_out()
    {
        var tween = t.Scene.Tweens.To(null, () => value, v => value = v, 1f, 1f);
        Assert.Equal(Ease.OutQuad, tween.Ease);
        t.Scene.RunFrames(5);
        // Halfway through, quadratic ease-out gives 1 - (1 - 0.5)² = 0.75.
        Approx.Equal(0.75f, value);
    }

    [Fact]
    public void Invalid_settings_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Linear(1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Linear(1f, 1f).SetLoops(0));
        // NaN needs its own case because a plain "less than zero" comparison is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => Linear(1f, 1f).SetDelay(float.NaN));
    }

    /// <summary>
    /// Rounds the number of an entry to three decimals, so "update 0.50000006" becomes "update
    /// 0.5". An entry whose second word is no number comes back unchanged; one without a space
    /// would throw at parts[1].
    /// </summary>
    private static string Round(string e)
    {
        var parts = e.Split(' ');
        return float.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var number)
            ? $"{parts[0]} {MathF.Round(number, 3).ToString(System.Globalization.CultureInfo.InvariantCulture)}"
            : e;
    }
}
