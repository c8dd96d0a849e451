/*
 * Drives a power meter frame by frame in a DiveWorld and checks what stopping it does. A stop
 * comes from DisplayPower, a key press or a click. It fixes Power from the pointer's x position,
 * takes one energy, runs the WillSetPower listeners and about 0.7 seconds later the OnSetPower
 * listeners. Tests therefore step the world before a stop, so that the meter is running, and run
 * it for a second afterwards to let the delayed announcement arrive.
 */
using System.Numerics;
using Deepcast.Engine.Input;

namespace Deepcast.Game.Tests.Dive;

public sealed class PowerManagerTests
{
    // The meter's limits are at x = -2 and x = 2.
    private static void PointAt(DiveWorld world, float fraction) =>
        world.PowerPointer.Transform.Position = new Vector3(-2f + 4f * fraction, 0f, 0f);

    /// <summary>
    /// The 0.337 row tells truncation from rounding: 33.7 percent must read +33%, where rounding
    /// would give +34%.
    /// </summary>
    [Theory]
    [InlineData(0f, "+0% MONEY!")]
    [InlineData(1f, "+100% MONEY!")]
    [InlineData(0.337f, "+33% MONEY!")]
    [InlineData(0.5f, "+50% MONEY!")]
    public void PowerIsThePointersShareOfTheWayAndTheBonusIsTruncated(float fraction, string text)
    {
        using var world = new DiveWorld();
        world.Step();

        // No frame runs between placing the pointer and stopping the meter, so the sweep cannot
        // move it away. For 0.337 the pointer stands at x = -2 + 1.348 = -0.652.
        PointAt(world, fraction);
        world.Power.DisplayPower();

        Assert.Equal(fraction, world.Power.Power, 4);
        Assert.Equal(text, world.PowerText.Text);
        Assert.True(world.PowerText.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheLastEnergyPaysForTheThrowAndTheThrowIsAnnouncedLater()
    {
        using var world = new DiveWorld(new DiveSetup { Energy = 1 });
        var happened = new List<(string What, float Time, int Energy)>();
        // Each listener records the energy at the moment it is called, which shows whether payment
        // came before or after the announcement.
        world.Power.WillSetPower.Add(() => happened.Add(("will", world.Time, world.Game.Energy)));
        world.Power.OnSetPower.Add(() => happened.Add(("set", world.Time, world.Game.Energy)));
        var tap = world.Time;

        // This tap comes before the first frame, when the meter is not yet running, so it must
        // cost nothing. The same call one step later is the one that counts.
        world.Power.DisplayPower();
        Assert.Equal(1, world.Game.Energy);
        world.Step();
        world.Power.DisplayPower();
        world.Run(1f);

        Assert.Equal(["will", "set"], happened.Select(h => h.What));
        // The energy is already gone when the first listeners run, so they see 0 and not 1.
        Assert.Equal(0, happened[0].Energy);
        Assert.Equal(tap + DiveWorld.FrameTime, happened[0].Time, 4);
        // The third argument is a tolerance in seconds here, not a number of decimals: the delay
        // may be off by up to two frames.
        Assert.Equal(0.7f, happened[1].Time - happened[0].Time, 2 * DiveWorld.FrameTime);
        Assert.Equal(0, world.Game.Energy);
    }

    [Fact]
    public void WithoutEnergyTheTapDoesNothing()
    {
        using var world = new DiveWorld(new DiveSetup { Energy = 0 });
        var announced = 0;
        world.Power.WillSetPower.Add(() => announced++);
        // The step gets the meter running, so the missing energy is what makes the tap fail and
        // not a tap that came too early.
        world.Step();

        world.Power.DisplayPower();
        world.Run(1f);

        Assert.Equal(0, announced);
        Assert.False(world.PowerText.SceneObject.ActiveSelf);
        Assert.Equal(0, world.Game.Energy);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void SpaceOrEnterStopsTheMeter(Key key)
    {
        using var world = new DiveWorld();
        var announced = 0;
        world.Power.OnSetPower.Add(() => announced++);
        world.Run(0.5f);

        world.Scene.Input.SetKeyDown(key, true);
        world.Step();
        // The key is read during the step, so the position taken after it is the resting one. The
        // key stays down for the following second, which must neither move the pointer nor
        // announce a second throw.
        var stoppedAt = world.PowerPointer.Transform.Position.X;
        world.Run(1f);

        Assert.Equal(1, announced);
        Assert.Equal(stoppedAt, world.PowerPointer.Transform.Position.X);
        Assert.Equal(4, world.Game.Energy);
    }

    [Theory]
    [InlineData("no panel", 1)]
    [InlineData("a panel open over the meter", 0)]
    [InlineData("a panel opened and closed again", 1)]
    public void AClickOnTheMeterStopsItUnlessAPanelIsOpenOverIt(string panel, int expected)
    {
        using var world = new DiveWorld();
        var announced = 0;
        world.Power.OnSetPower.Add(() => announced++);
        world.Step();
        if (panel != "no panel")
        {
            // The panel is a separate object and not a parent of the meter, so the open scope
            // alone has to hold back the click.
            var scope = world.Scene.CreateObject("Panel").Transform;
            world.Scene.Ui.OpenScope(scope);
            if (panel == "a panel opened and closed again")
                world.Scene.Ui.CloseScope(scope);
        }

        world.Power.SceneObject.SendClicked();
        world.Run(1f);

        Assert.Equal(expected, announced);
        // A world starts with 5 energy by default: a blocked click leaves 5, an accepted one
        // leaves 4.
        Assert.Equal(5 - expected, world.Game.Energy);
    }

    [Fact]
    public void ThePointerSweepsSlowlyFromTheLeftAndFastIntoTheRightThenBack()
    {
        using var world = new DiveWorld();
        float X() => world.PowerPointer.Transform.Position.X;
        // The first frame starts the meter; its jump to the left limit plays on the next frame, and the sweep
        // from there on.
        world.Step();
        Assert.Equal(-2f, X(), 4);

        // Half of the one-second sweep covers only 0.5^5 = 1/32 of the way: 4 / 32 = 0.125, so x =
        // -1.875.
        world.Run(0.5f);
        Assert.Equal(-2f + 4f * MathF.Pow(0.5f, 5), X(), 2);
        world.Run(0.5f);
        Assert.Equal(2f, X(), 2);
        // The way back mirrors the way out. Halfway through it the pointer is at -1.875 again,
        // having left the right end fast; a sweep that started slowly from the right would still
        // be near 1.875.
        world.Run(0.5f);
        Assert.Equal(-2f + 4f * MathF.Pow(0.5f, 5), X(), 2);
        world.Run(0.5f);
        Assert.Equal(-2f, X(), 2);
    }

    [Fact]
    public void AfterThePowerIsFixedTheMeterWaitsUntilItIsShownAgain()
    {
        using var world = new DiveWorld();
        var announced = 0;
        world.Power.OnSetPower.Add(() => announced++);
        world.Step();
        world.Power.DisplayPower();
        world.Run(1f);
        // The power is already fixed, so this tap must be ignored, and the count stays at 1 after
        // another second.
        world.Power.DisplayPower();
        world.Run(1f);
        Assert.Equal(1, announced);

        world.Power.SceneObject.SetActive(false);
        world.Power.SceneObject.SetActive(true);
        world.Power.AnimatePointer();
        Assert.False(world.PowerText.SceneObject.ActiveSelf);
        // The restarted meter needs frames before a tap counts, just as after the world is
        // created.
        world.Run(0.3f);
        world.Power.DisplayPower();
        world.Run(1f);

        Assert.Equal(2, announced);
        Assert.Equal(3, world.Game.Energy);
    }
}
