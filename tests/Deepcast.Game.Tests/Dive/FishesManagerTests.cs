/*
 * Checks how the fishes manager fills the sea before a dive: which kinds take part, how many fish
 * each gets, where they lie and which settings they carry. World builds a DiveWorld from a line
 * depth and a list of kinds, GenerateFishes takes copies from the object pool, and Placed reads
 * back the fish now in play. Fish stay until ClearFishes is called, so tests that simulate several
 * dives clear between them. Amounts such as 2 to 3 leave a single possible count, which keeps
 * random draws out of the results.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Tests.Dive;

public sealed class FishesManagerTests
{
    /// <summary>
    /// Gives each distinct kind id one pool entry with two copies that may grow, so a test can list
    /// an id twice or ask for more than two fish.
    /// </summary>
    private static DiveWorld World(float depth, params FishesPerDistance[] kinds) => new(new DiveSetup
    {
        Depth = depth,
        Kinds = kinds,
        PoolItems = [.. kinds.Select(k => k.fishId).Distinct().Select(id => new ObjectPooler.ObjectPoolItem(2, DiveWorld.FishTemplate(id), true))],
    });

    /// <summary>
    /// Takes the active children of the fishes object, so a pooled copy that is not in play is left
    /// out.
    /// </summary>
    private static List<FishManager> Placed(DiveWorld world) =>
        [.. world.Fishes.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<FishManager>()!)];

    /// <summary>
    /// A band counts as reached when the line depth equals its start: 20 reaches 20, 19.5 does not.
    /// </summary>
    [Theory]
    [InlineData(20f, 20f, true)]
    [InlineData(20f, 19.5f, false)]
    [InlineData(20f, 40f, true)]
    public void KindTakesPartOnlyWhenTheLineReachesItsBand(float minDistance, float depth, bool placed)
    {
        using var world = World(depth, DiveWorld.Kind("Tuna", minDistance, minDistance + 10f, 2, 3));

        world.Fishes.GenerateFishes(DiveWorld.FishingSize);

        Assert.Equal(placed ? 2 : 0, Placed(world).Count);
    }

    /// <summary>
    /// The maximum is excluded, so 3 to 4 gives 3 and 0 to 1 gives 0; equal bounds give that number
    /// instead of an empty range.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3)]
    [InlineData(3, 4, 3)]
    [InlineData(0, 1, 0)]
    [InlineData(2, 2, 2)]
    public void OrdinaryKindCountExcludesItsUpperBound(int minAmount, int maxAmount, int expected)
    {
        using var world = World(40f, DiveWorld.Kind("Cod", 0f, 10f, minAmount, maxAmount));

        world.Fishes.GenerateFishes(DiveWorld.FishingSize);

        Assert.Equal(expected, Placed(world).Count);
    }

    /// <summary>
    /// One fish is placed per dive when the kind shows, so the sum over 20 dives is the number of
    /// dives it took part in.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 20)]
    public void ChanceToShowDecidesPresence(float chance, int expectedDives)
    {
        using var world = World(40f, DiveWorld.Kind("Eel", 0f, 10f, 1, 2, chance));
        var dives = 0;
        for (var i = 0; i < 20; i++)
        {
            world.Fishes.GenerateFishes(DiveWorld.FishingSize);
            dives += Placed(world).Count;
            world.Fishes.ClearFishes();
        }

        Assert.Equal(expectedDives, dives);
    }

    [Fact]
    public void FishStartInTheirBandBelowTheFishingViewAndAcrossItsWidth()
    {
        using var world = World(40f, DiveWorld.Kind("Cod", 5f, 15f, 30, 31), DiveWorld.Kind("Tuna", 20f, 35f, 30, 31));
        var halfWidth = DiveWorld.FishingSize * world.Camera.Aspect;

        world.Fishes.GenerateFishes(DiveWorld.FishingSize);

        var placed = Placed(world);
        Assert.Equal(60, placed.Count);
        foreach (var fish in placed)
        {
            var position = fish.Transform.Position;
            // Depth is counted from three half-heights below zero, which is 30 here, so a fish at
            // y = -42 has depth 12.
            var depth = -position.Y - 3f * DiveWorld.FishingSize;
            Assert.InRange(depth, fish.MinDistance, fish.MaxDistance);
            Assert.InRange(position.X, -halfWidth, halfWidth);
            Assert.Same(world.Fishes.Transform, fish.Transform.Parent);
        }
    }

    [Fact]
    public void DiamondsLieAnywhereDownToTheLineDepth()
    {
        using var world = World(40f, DiveWorld.Kind(FishesManager.DiamondId, 0f, 5f, 40, 41));

        world.Fishes.GenerateFishes(DiveWorld.FishingSize);

        var depths = Placed(world).Select(f => -f.Transform.Position.Y - 3f * DiveWorld.FishingSize).ToList();
        // The number is not compared with 40, because diamonds get a balanced count instead of the
        // plain draw of other kinds.
        Assert.NotEmpty(depths);
        Assert.All(depths, d => Assert.InRange(d, 0f, 40f));
        // A depth past the kind's own maximum of 5 shows that the line depth, not the band, limits
        // diamonds.
        Assert.Contains(depths, d => d > 5f);
    }

    [Fact]
    public void DiamondCountIsBalancedAcrossDives()
    {
        // Draws from 0 to 4 average 2, so ten dives should come to about 20.
        using var world = World(40f, DiveWorld.Kind(FishesManager.DiamondId, 0f, 40f, 0, 5));
        var total = 0;
        for (var i = 0; i < 10; i++)
        {
            world.Fishes.GenerateFishes(DiveWorld.FishingSize);
            total += Placed(world).Count;
            world.Fishes.ClearFishes();
        }

        // Each dive's deviation from the average of 2 is carried into the next one.
        Assert.InRange(total, 16, 24);
        // The carried deviation lives in the scene's store under this key.
        Assert.True(world.Scene.Store.HasKey("averageChange"));
    }

    [Fact]
    public void ZeroCameraSizeUsesTheCamerasCurrentHalfHeight()
    {
        // A band from 10 to 10 fixes the depth. With the camera's half-height of 5 the fish belong
        // at -(15 + 10) = -25.
        using var world = World(40f, DiveWorld.Kind("Cod", 10f, 10f, 5, 6));

        world.Fishes.GenerateFishes(0f);

        Assert.All(Placed(world), f => Assert.Equal(-(3f * DiveWorld.StartCameraSize + 10f), f.Transform.Position.Y, 3));
    }

    [Fact]
    public void KindValuesAreCopiedIntoEachFish()
    {
        // The values compared below all differ from each other, so two swapped fields would break
        // the comparison.
        var kind = new FishesPerDistance("Cod", 2f, 0.3f, 0.6f, new BigAmount(25), new BigAmount(3), 4f, 9f, 1, 2, 0.75f, 1.5f);
        using var world = World(40f, kind);

        world.Fishes.GenerateFishes(DiveWorld.FishingSize);

        var fish = Assert.Single(Placed(world));
        Assert.Equal(("Cod", 2f, 0.3f, 0.6f, new BigAmount(25), new BigAmount(3), 4f, 9f, 0.75f, 1.5f),
            (fish.Id, fish.Step, fish.MinStepDuration, fish.MaxStepDuration, fish.Money, fish.Diamonds, fish.MinDistance,
                fish.MaxDistance, fish.ChanceToShow, fish.BackMoveDelay));
    }

    [Fact]
    public void EarlierFishStayUntilClearedAndClearedFishAreReused()
    {
        using var world = World(40f, DiveWorld.Kind("Cod", 0f, 10f, 3, 4));
        world.Fishes.GenerateFishes(DiveWorld.FishingSize);
        world.Fishes.GenerateFishes(DiveWorld.FishingSize);
        Assert.Equal(6, Placed(world).Count);
        // Taken while six fish are out, so the pool has already grown past its two copies; the
        // next three must come from those and leave its size unchanged.
        var pooled = world.Pool.PooledObjects.Count;

        world.Fishes.ClearFishes();
        Assert.Empty(Placed(world));
        world.Fishes.GenerateFishes(DiveWorld.FishingSize);

        Assert.Equal(3, Placed(world).Count);
        Assert.Equal(pooled, world.Pool.PooledObjects.Count);
    }

    [Fact]
    public void AKindWithoutATemplateIsSkippedAndLoggedWithoutGrowingThePool()
    {
        // Ghost comes first and has no pool entry, so the Cod after it show that a missing kind
        // does not stop the rest.
        using var world = new DiveWorld(new DiveSetup
        {
            Kinds = [DiveWorld.Kind("Ghost", 0f, 10f, 3, 4), DiveWorld.Kind("Cod", 0f, 10f, 2, 3)],
            PoolItems = [new(2, DiveWorld.FishTemplate("Cod"), true)],
        });
        var pooled = world.Pool.PooledObjects.Count;

        world.Fishes.GenerateFishes(DiveWorld.FishingSize);

        Assert.Equal(["Cod", "Cod"], Placed(world).Select(f => f.Id));
        // Two Cod are served by the two copies, so any growth would be due to Ghost.
        Assert.Equal(pooled, world.Pool.PooledObjects.Count);
        Assert.True(world.Logged(LogLevel.Warning, "\"Ghost\""));
    }

    [Fact]
    public void ATemplateThatMayNotExpandServesOnlyItsCopies()
    {
        // Five fish are asked for, but two copies exist and the entry may not grow, so the rest
        // are left out and logged.
        using var world = new DiveWorld(new DiveSetup
        {
            Kinds = [DiveWorld.Kind("Cod", 0f, 10f, 5, 6)],
            PoolItems = [new(2, DiveWorld.FishTemplate("Cod"), false)],
        });

        world.Fishes.GenerateFishes(DiveWorld.FishingSize);

        Assert.Equal(2, Placed(world).Count);
        Assert.True(world.Logged(LogLevel.Warning, "\"Cod\""));
    }

    [Fact]
    public void MissingKindsAreFoundAmongSeveralTemplates()
    {
        // The entries start with zero copies, so each H must be made on demand from the right
        // template, which stands last of eight.
        string[] ids = ["A", "B", "C", "D", "E", "F", "G", "H"];
        using var world = new DiveWorld(new DiveSetup
        {
            Kinds = [DiveWorld.Kind("H", 0f, 10f, 4, 5)],
            PoolItems = [.. ids.Select(id => new ObjectPooler.ObjectPoolItem(0, DiveWorld.FishTemplate(id), true))],
        });

        world.Fishes.GenerateFishes(DiveWorld.FishingSize);

        Assert.Equal(4, Placed(world).Count(f => f.Id == "H"));
        Assert.False(world.Logged(LogLevel.Warning, "\"H\""));
    }

    [Fact]
    public void AnEmptyKindListPlacesNothingAndSaysSo()
    {
        using var world = World(40f);

        world.Fishes.GenerateFishes(DiveWorld.FishingSize);

        Assert.Empty(Placed(world));
        Assert.True(world.Logged(LogLevel.Warning, "No fish kinds"));
    }

    /// <summary>
    /// Requests of 0 to 15 and 15 to 30 cover one end of the fish's band and 5 to 25 covers both,
    /// so they fit; 12 to 18 lies inside the band and is refused. Sharing just an edge, as 20 to 30
    /// does, is no overlap, while an identical band fits.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 0f, 15f, true)]
    [InlineData(10f, 20f, 15f, 30f, true)]
    [InlineData(10f, 20f, 5f, 25f, true)]
    [InlineData(10f, 20f, 12f, 18f, false)]
    [InlineData(10f, 20f, 20f, 30f, false)]
    [InlineData(10f, 20f, 0f, 10f, false)]
    [InlineData(10f, 20f, 10f, 20f, true)]
    public void BandRequestAcceptsFishWhoseBandOverlapsWithoutEnclosingIt(float fishMin, float fishMax, float min, float max, bool fits)
    {
        // The single copy may not be added to, so a refused request has to return null and not a
        // fresh fish.
        using var world = new DiveWorld(new DiveSetup
        {
            PoolItems = [new(1, new Template("Band", FishesManager.FishTag, root => root.AddComponent<FishManager>(f =>
            {
                f.id = "Band";
                f.MinDistance = fishMin;
                f.MaxDistance = fishMax;
            })), false)],
        });

        var found = world.Fishes.GetFish(FishesManager.FishTag, min, max);

        Assert.Equal(fits, found is not null);
    }
}
