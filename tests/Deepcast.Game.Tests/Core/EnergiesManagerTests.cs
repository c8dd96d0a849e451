/*
 * Checks how energy refills over time and how the countdown and counter labels follow it. The
 * constructor builds a fresh scene for each test, with a cap of 5, a cooldown of 60 seconds and
 * both labels wired to the energies manager, then runs one frame so that the manager's first frame
 * is over before a test begins. Tests set the energy, start a step through StartGenerateEnergy or
 * SetCooldown, and advance time with world.Frames, whose second argument is the length of a frame
 * in seconds. Results are read from the game's energy, the timer's remaining seconds, the label
 * texts and the log.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Core.Support;

namespace Deepcast.Game.Tests.Core;

public sealed class EnergiesManagerTests : IDisposable
{
    private readonly CoreScene world = new();
    private readonly GameManager game;
    private readonly TimeCounter timers;
    private readonly EnergiesManager energies;
    private readonly TextLabel countdown;
    private readonly TextLabel counter;
    private readonly List<int> energyEvents = [];

    public EnergiesManagerTests()
    {
        game = world.Add<GameManager>(g =>
        {
            g.MaxEnergy = 5;
            g.EnergyCoolDown = 60;
        });
        timers = world.Add<TimeCounter>();
        // Starts with some text so that the clearing done by the first frame can be observed.
        countdown = world.Add<TextLabel>(l => l.Text = "scene text");
        counter = world.Add<TextLabel>();
        energies = world.Add<EnergiesManager>(e =>
        {
            e.energyTimer = countdown;
            e.energyCounter = counter;
        });
        game.OnUpdateEnergy.Add(() => energyEvents.Add(game.Energy));
        world.Frames(1);
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void Energy_refills_one_step_at_a_time_up_to_the_cap()
    {
        game.Energy = 3;
        // Subscribed after the assignment above, so setting 3 starts nothing. From here on each
        // gain raises the event, which calls the start again and so chains the next step.
        game.OnUpdateEnergy.Add(energies.StartGenerateEnergy);
        energies.StartGenerateEnergy();

        // Sixty one-second frames still leave 3; the 61st adds the point. The timer reads 0 in
        // that frame and is back at 60 one frame later.
        world.Frames(60, 1);
        Assert.Equal(3, game.Energy);
        world.Frames(1, 1);
        Assert.Equal(4, game.Energy);
        Assert.Equal(0, timers.GetTimeRemaining(energies.timerName));

        world.Frames(1, 1);
        Assert.Equal(60, timers.GetTimeRemaining(energies.timerName));

        world.Frames(61, 1);
        Assert.Equal(5, game.Energy);
        world.Frames(300, 1);
        Assert.Equal(5, game.Energy);
        // The 3 is the test's own assignment, and 4 and 5 are the gains. The 300 seconds spent at
        // the cap add no entry.
        Assert.Equal([3, 4, 5], energyEvents);
        // One timer for 3 to 4 and one for 4 to 5; reaching the cap starts no third.
        Assert.Equal(2, world.LogSink.Messages(LogLevel.Info).Count(m => m.StartsWith("Start timer", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(8)]
    public void At_or_above_the_cap_no_step_starts(int energy)
    {
        game.Energy = energy;

        energies.StartGenerateEnergy();
        world.Frames(200, 1);

        Assert.Equal(energy, game.Energy);
        Assert.Equal(0, timers.GetTimeRemaining(energies.timerName));
    }

    [Fact]
    public void Starting_again_while_a_step_runs_changes_nothing()
    {
        game.Energy = 0;
        energies.StartGenerateEnergy();
        world.Frames(30, 1);

        // The running step wins over both calls: 30 of its 60 seconds remain. A restart would read
        // 60, and the shorter cooldown 5.
        energies.StartGenerateEnergy();
        energies.SetCooldown(5);

        Assert.Equal(30, timers.GetTimeRemaining(energies.timerName));
    }

    [Fact]
    public void The_countdown_text_follows_the_step_and_clears_at_its_end()
    {
        game.Energy = 0;
        // The first frame has cleared the scene's text.
        Assert.Equal("", countdown.Text);

        // The label trails the frames by one: after n one-second frames it shows 125 - (n - 1)
        // seconds. Frame 1 gives 125, or 02:05, frame 125 gives 00:01, and frame 126 clears the
        // text and adds the energy.
        energies.SetCooldown(125);
        world.Frames(1, 1);
        Assert.Equal("02:05", countdown.Text);

        world.Frames(124, 1);
        Assert.Equal("00:01", countdown.Text);

        world.Frames(1, 1);
        Assert.Equal("", countdown.Text);
        Assert.Equal(1, game.Energy);
    }

    [Fact]
    public void The_countdown_text_is_made_once_for_each_second_it_shows()
    {
        game.Energy = 0;
        energies.SetCooldown(3);
        var shown = new List<string>();

        // 150 frames of 1/60 second cover 2.5 of the 3 seconds, so the list ends before the text
        // is cleared. With half a second left the label still reads 00:01.
        for (var frame = 0; frame < 150; frame++)
        {
            world.Frames(1, 1f / 60f);
            shown.Add(countdown.Text);
        }

        Assert.Equal(["00:03", "00:02", "00:01"], shown.Distinct());
        // One text object per shown second: the frames in between hand the label the text it already has.
        Assert.Equal(3, shown.Distinct(ReferenceEqualityComparer.Instance).Count());
    }

    [Fact]
    public void The_counter_shows_energy_and_cap()
    {
        game.Energy = 3;

        energies.UpdateEnergies();

        Assert.Equal("3/5", counter.Text);
    }

    [Fact]
    public void A_missing_label_is_a_clear_error_in_the_log()
    {
        energies.energyTimer = null;
        game.Energy = 0;

        // The call itself does not throw without a label; the problem shows up as a logged error.
        energies.SetCooldown(5);
        world.Frames(1);

        Assert.True(world.LogSink.Contains(LogLevel.Error, "no countdown label"));
    }
}
