/*
 * Checks how a single fish swims, waits, turns and sticks to the lure, frame by frame in a
 * DiveWorld. OneFish builds the world and a fish with fixed settings; the tests then step time and
 * read back its position, rotation, followed object and stored record. A fish gets hooked in two
 * ways here: by a direct FollowLure call, or by lying on the lure when a frame is stepped.
 * Activating the fish object starts a leg, so its settings go in while it is inactive.
 */
using System.Numerics;
using Deepcast.Engine.Physics;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Tests.Dive;

public sealed class FishManagerTests
{
    // The fishing half-height is 10, so every leg ends at x = ±10 / 1.75.
    private const float LegEnd = DiveWorld.FishingSize / 1.75f;

    /// <summary>
    /// Equal minimum and maximum step durations leave a single possible pace, which makes leg times
    /// predictable.
    /// </summary>
    private static (DiveWorld World, FishManager Fish) OneFish(float x, float step = 1f, float pace = 0.5f, float backMoveDelay = 0f,
        bool rotateOnCatch = true, int hook = 5)
    {
        var world = new DiveWorld(new DiveSetup { Hook = hook });
        var fishObject = world.Scene.Instantiate(DiveWorld.FishTemplate("Cod"));
        fishObject.SetActive(false);
        fishObject.Transform.Position = new Vector3(x, -50f, 0f);
        var fish = fishObject.GetComponent<FishManager>()!;
        fish.Step = step;
        fish.MinStepDuration = pace;
        fish.MaxStepDuration = pace;
        fish.BackMoveDelay = backMoveDelay;
        fish.rotateOnCatch = rotateOnCatch;
        fishObject.SetActive(true);
        return (world, fish);
    }

    private static float X(FishManager fish) => fish.Transform.Position.X;

    private static float TurnY(FishManager fish) => fish.Transform.LocalEulerAngles.Y;

    /// <summary>
    /// A fish right of the centre swims left at 0°, one left of it swims right at 180°; a start at
    /// exactly 0 swims right too.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, -LegEnd)]
    [InlineData(-3f, 180f, LegEnd)]
    [InlineData(0f, 180f, LegEnd)]
    public void ALegCrossesToTheFarSideFacingItsWay(float startX, float facing, float end)
    {
        var (world, fish) = OneFish(startX);

        Assert.Equal(facing, TurnY(fish), 3);
        world.Run(0.25f);
        Assert.True(MathF.Sign(X(fish) - startX) == MathF.Sign(end - startX), "The fish swims toward the far side.");
    }

    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(-LegEnd, 0.5f)]
    [InlineData(0f, 0.25f)]
    public void LegTimeIsPaceTimesDistance(float startX, float pace)
    {
        // The 5 s wait holds the fish at the end, so the last check does not meet it swimming
        // back. From x = 0 at pace 0.5 the leg takes 0.5 × 5.71 ≈ 2.86 s.
        var (world, fish) = OneFish(startX, pace: pace, backMoveDelay: 5f);
        var legTime = pace * (LegEnd - startX);

        world.Run(legTime - 0.1f);
        Assert.True(X(fish) < LegEnd - 0.01f, "The leg is not over yet.");
        world.Run(0.2f);

        Assert.Equal(LegEnd, X(fish), 3);
    }

    /// <summary>
    /// At 64 frames a second a 1 s wait holds the fish for about 64 frames, hence 63 to 66. A
    /// negative delay acts like zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 2)]
    [InlineData(1f, 63, 66)]
    [InlineData(-1f, 1, 2)]
    public void AtTheEndOfALegTheFishWaitsThenTurnsBack(float backMoveDelay, int minFramesAtTheEnd, int maxFramesAtTheEnd)
    {
        var (world, fish) = OneFish(0f, pace: 0.05f, backMoveDelay: backMoveDelay);
        var framesAtTheEnd = 0;
        for (var frame = 0; frame < 2 * 64; frame++)
        {
            world.Step();
            if (MathF.Abs(X(fish) - LegEnd) < 1e-3f)
                framesAtTheEnd++;
        }

        Assert.InRange(framesAtTheEnd, minFramesAtTheEnd, maxFramesAtTheEnd);
        Assert.True(X(fish) < LegEnd - 1f, "The fish swims back after its wait.");
    }

    [Fact]
    public void StepZeroKeepsTheFishInPlaceYetItCanBeHooked()
    {
        var (world, fish) = OneFish(2f, step: 0f);
        world.Run(1f);
        Assert.Equal(2f, X(fish));

        fish.FollowLure(world.LureObject);
        world.Step();

        Assert.Equal(world.LureObject.Transform.Position, fish.Transform.Position);
    }

    [Fact]
    public void AHookedFishSticksToTheLureWhileItsLegRuns()
    {
        var (world, fish) = OneFish(0f);
        var hooked = 0;
        fish.OnBeingCatched.Add(() => hooked++);

        fish.FollowLure(world.LureObject);
        fish.FollowLure(world.LureObject);
        // The lure moves after the hooking, so the fish can match it in the end just by following,
        // although its own leg is still under way.
        world.LureObject.Transform.Position = new Vector3(1.5f, -40f, 0f);
        world.Run(0.5f);

        // Hooked twice by hand, and once more by its own contact with the lure once it sticks to it.
        Assert.Equal(3, hooked);
        Assert.Equal(new Vector3(1.5f, -40f, 0f), fish.Transform.Position);
        Assert.Same(world.LureObject, fish.Followed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHookedFishWigglesOnlyWhenItsTemplateSaysSo(bool rotateOnCatch)
    {
        var (world, fish) = OneFish(0f, step: 0f, rotateOnCatch: rotateOnCatch);
        var tilts = new HashSet<float>();

        fish.FollowLure(world.LureObject);
        for (var i = 0; i < 64 * 2; i++)
        {
            world.Step();
            // Rounded to a tenth of a degree so that float noise is not counted as a new angle.
            tilts.Add(MathF.Round(fish.Transform.LocalEulerAngles.Z, 1));
        }

        if (rotateOnCatch)
        {
            Assert.True(tilts.Count > 5, "The fish tilts to new angles.");
            // Angles read back between 0 and 360, so a tilt of -40° shows as 320 and one of -100°
            // as 260. After two seconds the fish must be between those two; on the way it may be
            // nearer to 0.
            Assert.All(tilts.Where(z => z != 0f), z => Assert.InRange(z, 260f - 0.1f, 360f));
            var settled = fish.Transform.LocalEulerAngles.Z;
            Assert.InRange(settled, 260f - 0.1f, 320f + 0.1f);
        }
        else
        {
            Assert.Equal([0f], tilts);
        }
    }

    [Fact]
    public void ContactHooksAndRecordsTheKindWhileTheHookHasRoom()
    {
        var (world, fish) = OneFish(0f, step: 0f);
        fish.Transform.Position = world.LureObject.Transform.Position;

        world.Step();

        Assert.Same(world.LureObject, fish.Followed);
        Assert.Equal(1, world.Scene.Store.GetInt("Cod"));
    }

    [Fact]
    public void ContactWithAFullHookNeitherHooksNorRecords()
    {
        var (world, fish) = OneFish(0f, step: 0f, hook: 1);
        var other = world.Scene.Instantiate(DiveWorld.FishTemplate("Tuna"));
        // The Tuna takes the one place on the hook first, so the Cod meets a full hook.
        other.Transform.Position = world.LureObject.Transform.Position;
        world.Step();
        Assert.Equal(1, world.Lure.CatchedFishes);

        fish.Transform.Position = world.LureObject.Transform.Position + new Vector3(0.1f, 0f, 0f);
        world.Step();

        Assert.Null(fish.Followed);
        Assert.False(world.Scene.Store.HasKey("Cod"));
    }

    [Fact]
    public void AnInactiveFishIsNotHooked()
    {
        var (world, fish) = OneFish(0f, step: 0f);
        var hooked = 0;
        fish.OnBeingCatched.Add(() => hooked++);
        fish.SceneObject.SetActive(false);

        // A direct call on an inactive fish must be dropped before it raises the event or sets
        // Followed.
        fish.FollowLure(world.LureObject);

        Assert.Equal(0, hooked);
        Assert.Null(fish.Followed);
    }

    [Fact]
    public void DeactivationUnhooksStopsAndSilencesTheFishAndActivationStartsAFreshLeg()
    {
        var (world, fish) = OneFish(0f);
        fish.FollowLure(world.LureObject);
        world.Run(0.25f);
        var collider = fish.SceneObject.GetComponent<BoxCollider2D>()!;

        fish.SceneObject.SetActive(false);
        // Moved while inactive: the leg that was running must not carry the fish away from -2.
        fish.Transform.Position = new Vector3(-2f, -50f, 0f);
        world.Run(0.5f);
        Assert.False(collider.Enabled);
        Assert.Equal(-2f, X(fish));

        fish.SceneObject.SetActive(true);
        world.Run(0.5f);
        Assert.True(collider.Enabled);
        // The height is still -50 and not the lure's, so the old hook did not survive the
        // deactivation.
        Assert.Equal(-50f, fish.Transform.Position.Y);
        Assert.True(X(fish) > -2f, "A fresh leg starts toward the far side.");
    }
}
