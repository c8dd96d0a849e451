/*
 * Pins down how the two clocks produce DeltaTime and Time: the manual one from explicit steps or a
 * fixed frame length, the real one from a time source that the test moves by hand.
 */
using Deepcast.Engine.Time;

namespace Deepcast.Engine.Tests.Time;

public class ClockTests
{
    [Fact]
    public void Steps_made_between_frames_add_up_into_the_next_frame()
    {
        var clock = new ManualClock();
        clock.Step(0.5f);
        clock.Step(0.25f);
        Assert.Equal(0.75f, clock.DeltaTime);
        clock.Tick();
        Assert.Equal(0.75f, clock.DeltaTime);
        Assert.Equal(0.75f, clock.Time);
        clock.Tick();
        // With no step pending, a tick falls back to the default frame length.
        Assert.Equal(1f / 60f, clock.DeltaTime);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_manual_step_must_be_a_finite_non_negative_number(float seconds) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ManualClock().Step(seconds));

    [Fact]
    public void The_real_clock_starts_at_zero_follows_real_time_and_clamps_long_gaps()
    {
        var now = TimeSpan.FromSeconds(100);
        var clock = new RealTimeClock(() => now);
        // The first tick has no earlier reading to subtract, so it gives 0 although the source
        // stands at 100 s.
        clock.Tick();
        Assert.Equal(0f, clock.DeltaTime);

        now += TimeSpan.FromMilliseconds(16);
        clock.Tick();
        Assert.Equal(0.016f, clock.DeltaTime, 5);

        // The machine slept for an hour: the frame counts as 0.1 s only.
        now += TimeSpan.FromHours(1);
        clock.Tick();
        Assert.Equal(0.1f, clock.DeltaTime);
        // Time sums the clamped frames: 0 + 0.016 + 0.1.
        Assert.Equal(0.116f, clock.Time, 5);
    }
}
