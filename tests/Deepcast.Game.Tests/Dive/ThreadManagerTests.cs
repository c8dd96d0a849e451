/*
 * Checks the line drawn between the rod tip and the lure, using a ThreadManager and a LineDisplay
 * placed on one object in a DiveWorld. Each step moves the line's ends to the two objects and sets
 * the colour of the lure end from the hook size, the number of fish caught and whether the lure is
 * sinking. Tests set up that state, step the world and read the line back.
 */
using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Tests.Dive;

public sealed class ThreadManagerTests
{
    private static (DiveWorld World, LineDisplay Line) WithLine(int hook)
    {
        var world = new DiveWorld(new DiveSetup { Hook = hook });
        var lineObject = world.Scene.CreateObject("Line");
        // Blue is a marker: finding it again later shows that the start colour is left alone while
        // the end colour changes.
        var line = lineObject.AddComponent<LineDisplay>(l => l.StartColor = Color.Blue);
        lineObject.AddComponent<ThreadManager>(t =>
        {
            t.startThread = world.RodTip;
            t.lure = world.LureObject;
        });
        world.Step();
        return (world, line);
    }

    /// <summary>
    /// Catches fish one at a time by placing each on the lure and stepping once, so that the
    /// contact is handled before the next one appears.
    /// </summary>
    private static void Hook(DiveWorld world, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var fish = world.Scene.Instantiate(DiveWorld.FishTemplate("Cod" + i));
            fish.Transform.Position = world.LureObject.Transform.Position;
            world.Step();
        }
    }

    [Fact]
    public void TheRodTipGoesAboveTheFishingViewAndTheLineRunsToTheLure()
    {
        var (world, line) = WithLine(4);
        world.LureObject.Transform.Position = new Vector3(1f, -33f, 0f);

        world.Step();

        Assert.Equal(new Vector3(0f, DiveWorld.FishingSize, 0f), world.RodTip.Transform.Position);
        Assert.Equal(world.RodTip.Transform.Position, line.Start);
        Assert.Equal(new Vector3(1f, -33f, 0f), line.End);
        Assert.Equal(Color.Blue, line.StartColor);
    }

    /// <summary>
    /// The sinking rows fit 1 - hooked / (hook / 2) with whole-number halving: hooks of 4 and 5
    /// both halve to 2, so one fish gives 0.5, and 6 with two fish gives 1 - 2/3. Reaching half, as
    /// with 4 and 2, gives white again, and a hook of 1 halves to 0 and must stay white.
    /// </summary>
    [Theory]
    [InlineData(4, 1, true, 1f, 0.5f)]
    [InlineData(5, 1, true, 1f, 0.5f)]
    [InlineData(4, 0, true, 1f, 1f)]
    [InlineData(4, 2, true, 1f, 1f)]
    [InlineData(4, 1, false, 1f, 1f)]
    [InlineData(1, 0, true, 1f, 1f)]
    [InlineData(6, 2, true, 1f, 1f / 3f)]
    public void TheLureEndReddensAsTheCatchFillsWhileSinking(int hook, int hooked, bool sinking, float red, float greenAndBlue)
    {
        var (world, line) = WithLine(hook);
        if (sinking)
        {
            world.Diving.StartDive();
            world.RunUntil(() => world.Diving.IsDiving);
        }
        Hook(world, hooked);

        Assert.Equal(Round(new Color(red, greenAndBlue, greenAndBlue)), Round(line.EndColor));
    }

    [Fact]
    public void TheLineTurnsWhiteAgainOutsideTheSink()
    {
        var (world, line) = WithLine(4);
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.IsDiving);
        Hook(world, 1);
        // Makes sure the line was tinted first; otherwise the final check would pass on a line
        // that never changed.
        Assert.NotEqual(Color.White, line.EndColor);

        world.RunUntil(() => world.Diving.Phase == DivePhase.Pulling);
        // One more step gives the line a whole frame in the pulling phase, whichever was updated
        // first when the phase changed.
        world.Step();

        Assert.Equal(Color.White, line.EndColor);
    }

    private static Color Round(Color c) => new(MathF.Round(c.R, 4), MathF.Round(c.G, 4), MathF.Round(c.B, 4), MathF.Round(c.A, 4));
}
