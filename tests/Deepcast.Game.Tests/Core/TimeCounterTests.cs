/*
 * Tests TimeCounter, which runs named countdowns once per frame and reports through tick, end and
 * stop callbacks. Most tests start timers through a helper that writes each callback into one
 * shared list, step frames of a chosen length and compare the list, so both the number and the
 * order of calls are checked. A timer passes through three stages: it ticks while time is left,
 * ends on the following frame, and is removed with its stop callback on the frame after that. The
 * other tests cover the countdown text, names already in use, failing callbacks and timers started
 * from within callbacks.
 */
using Deepcast.Engine.Logging;
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Core.Support;

namespace Deepcast.Game.Tests.Core;

public sealed class TimeCounterTests : IDisposable
{
    private readonly CoreScene world = new();
    private readonly TimeCounter timers;
    private readonly List<string> calls = [];

    public TimeCounterTests()
    {
        timers = world.Add<TimeCounter>();
        // One frame passes before a test starts its timers, so the component's first frame is not
        // part of the measured time.
        world.Frames(1);
    }

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Each entry holds the timer's name and the kind of call, so one list shows the order across
    /// several timers.
    /// </summary>
    private void Start(string name, float seconds) =>
        timers.StartTimer(name, seconds, () => calls.Add($"{name} tick"), () => calls.Add($"{name} end"), () => calls.Add($"{name} stop"));

    [Fact]
    public void A_timer_ticks_each_frame_until_used_up_then_ends_then_stops_and_disappears()
    {
        Start("t", 1);

        // A quarter is exact in binary, so the time runs 0.75, 0.5, 0.25, 0 and lands on zero
        // precisely. The fourth frame still ticks; the end waits for the next frame, which finds
        // no time left.
        world.Frames(4, 0.25f);
        Assert.Equal(Enumerable.Repeat("t tick", 4), calls);
        Assert.Equal(0, timers.GetTimeRemaining("t"));

        world.Frames(1, 0.25f);
        Assert.Equal("t end", calls[^1]);
        Assert.Equal("00:01", timers.GetCountdown("t"));

        world.Frames(1, 0.25f);
        Assert.Equal("t stop", calls[^1]);
        // Four ticks, one end and one stop make six. The count stays at six through the later
        // frames because the timer is gone.
        Assert.Equal(6, calls.Count);
        Assert.Throws<KeyNotFoundException>(() => timers.GetCountdown("t"));

        world.Frames(3);
        Assert.Equal(6, calls.Count);
    }

    [Fact]
    public void The_last_tick_may_leave_the_time_below_zero_and_the_end_sets_it_to_zero()
    {
        Start("t", 1);

        // One second less a frame of 1.5 leaves -0.5, and the tick does not clamp it. Only the end
        // on the next frame brings it to zero.
        world.Frames(1, 1.5f);
        Assert.Equal(-0.5f, timers.GetTimeRemaining("t"));

        world.Frames(1, 1.5f);
        Assert.Equal(0, timers.GetTimeRemaining("t"));
        Assert.Equal(["t tick", "t end"], calls);
    }

    [Fact]
    public void A_timer_of_zero_seconds_ends_on_the_first_pass_and_stops_on_the_second()
    {
        Start("t", 0);

        world.Frames(1);
        Assert.Equal(["t end"], calls);
        world.Frames(1);
        Assert.Equal(["t end", "t stop"], calls);
    }

    [Fact]
    public void Starting_a_present_name_again_is_ignored_without_a_log_line()
    {
        Start("EnergyTimer", 10);
        timers.StartTimer("EnergyTimer", 99, () => calls.Add("other"), () => calls.Add("other"), () => calls.Add("other"));

        world.Frames(1, 1);

        // Ten seconds less one frame of one second. A second start that took effect would have
        // left 98 and added another log line.
        Assert.Equal(9, timers.GetTimeRemaining("EnergyTimer"));
        Assert.Equal(["EnergyTimer tick"], calls);
        Assert.Equal(["Start timer\nname: EnergyTimer\nduration(seconds): 10"], world.LogSink.Messages(LogLevel.Info));
    }

    [Fact]
    public void An_ended_timer_blocks_its_name_until_it_is_removed()
    {
        Start("AdTimer", 0);
        world.Frames(1);

        // The timer has ended but its stop has not run, so the name is still taken and this start
        // is ignored. The next frame removes it, and the same call then succeeds.
        Start("AdTimer", 5);
        Assert.Equal(0, timers.GetTimeRemaining("AdTimer"));

        world.Frames(1);
        Start("AdTimer", 5);
        Assert.Equal(5, timers.GetTimeRemaining("AdTimer"));
    }

    /// <summary>
    /// The text is the whole seconds plus one: 59.5 gives 59 + 1 = 60, shown as 01:00, and a whole
    /// 125 gives 126, shown as 02:06. Minutes are not carried into hours, so 6000 reads 100:01.
    /// </summary>
    [Theory]
    [InlineData(125, "02:06")]
    [InlineData(3599, "60:00")]
    [InlineData(0, "00:01")]
    [InlineData(59.5f, "01:00")]
    [InlineData(0.2f, "00:01")]
    [InlineData(90, "01:31")]
    [InlineData(89, "01:30")]
    [InlineData(6000, "100:01")]
    public void The_countdown_shows_the_running_second_rounded_up(float seconds, string expected)
    {
        Start("t", seconds);

        Assert.Equal(expected, timers.GetCountdown("t"));
    }

    [Fact]
    public void Asked_every_frame_the_countdown_hands_out_one_text_for_each_second_it_shows()
    {
        Start("t", 3);
        var texts = new List<string>();

        // 150 frames of 1/60 s use up 2.5 of the 3 seconds, so the timer is still running at the
        // end and the text passes through three values. Comparing by reference as well shows that
        // equal texts are the same string object.
        for (var frame = 0; frame < 150; frame++)
        {
            world.Frames(1, 1f / 60f);
            texts.Add(timers.GetCountdown("t"));
        }

        Assert.Equal(["00:03", "00:02", "00:01"], texts.Distinct());
        // A label shows the countdown every frame: a text made anew for each frame would be garbage 59 times a second.
        Assert.Equal(3, texts.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void An_absent_name_has_no_time_and_no_countdown()
    {
        // The two lookups treat an absent name differently: the remaining time reads zero, while
        // the countdown throws and gives the name.
        Assert.Equal(0, timers.GetTimeRemaining("none"));
        var error = Assert.Throws<KeyNotFoundException>(() => timers.GetCountdown("none"));
        Assert.Contains("none", error.Message);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_delays_the_timers_after_it_by_one_frame()
    {
        var failures = 1;
        timers.StartTimer("first", 0, () => { }, () =>
        {
            // The counter is compared before it is lowered, so only the first call throws and a
            // repeated call would pass.
            if (failures-- > 0)
            {
                throw new InvalidOperationException("the end went wrong");
            }
        }, () => calls.Add("first stop"));
        Start("second", 5);

        world.Frames(1, 1);
        Assert.Empty(calls);
        // The whole failure is logged, its stack too, so the line points at the broken callback.
        var error = Assert.Single(world.LogSink.Messages(LogLevel.Error));
        Assert.Contains("InvalidOperationException: the end went wrong", error);
        // The stack entry of a lambda carries the name of the method it is written in, so finding
        // this test's name proves that the stack was logged.
        Assert.Contains(nameof(A_failing_callback_is_logged_and_delays_the_timers_after_it_by_one_frame), error);

        world.Frames(1, 1);
        // The failed end is not repeated: the first timer goes straight on to its stop, and the
        // second, not reached on the previous frame, gets its first tick.
        Assert.Equal(["first stop", "second tick"], calls);
    }

    [Fact]
    public void A_missing_callback_is_logged_with_the_timers_name()
    {
        // Missing callbacks are accepted at the start; the error appears when the first tick is
        // due.
        timers.StartTimer("silent", 5, null, null, null);

        world.Frames(1);

        Assert.True(world.LogSink.Contains(LogLevel.Error, "\"silent\" has no tick callback"));
    }

    [Fact]
    public void A_timer_started_in_a_callback_is_first_seen_on_the_next_frame()
    {
        timers.StartTimer("outer", 0, () => { }, () => Start("inner", 0), () => { });

        // The outer timer ends on this frame and starts the inner one, which the same pass does
        // not visit, so the list is still empty.
        world.Frames(1);
        Assert.Empty(calls);
        Assert.Equal(0, timers.GetTimeRemaining("inner"));

        world.Frames(1);
        Assert.Equal(["inner end"], calls);
    }

    [Fact]
    public void A_timer_started_after_another_was_removed_runs_only_its_own_time_and_callbacks()
    {
        Start("first", 0.25f);
        world.Frames(3, 0.25f);
        Assert.Equal(["first tick", "first end", "first stop"], calls);
        calls.Clear();

        Start("second", 2);
        Assert.Equal("00:03", timers.GetCountdown("second"));
        Assert.Equal(0, timers.GetTimeRemaining("first"));
        // Two seconds at a quarter each take eight ticks; the two frames after them bring the end
        // and the stop.
        world.Frames(8, 0.25f);
        Assert.Equal(Enumerable.Repeat("second tick", 8), calls);
        world.Frames(2, 0.25f);
        Assert.Equal(["second end", "second stop"], calls[^2..]);
    }

    [Fact]
    public void A_stop_callback_may_start_the_same_name_again()
    {
        var rounds = 0;
        // Restarting from the stop callback works only if the name is already free when that
        // callback runs; otherwise the start would be ignored and the count would stay at one. A
        // round takes two frames, so three rounds need six of the ten.
        void Round() => timers.StartTimer("loop", 0, () => { }, () => rounds++, () =>
        {
            if (rounds < 3)
            {
                Round();
            }
        });
        Round();

        world.Frames(10);

        Assert.Equal(3, rounds);
    }
}
