/*
 * Plays throws through the built game scene, from the click on the power meter to the money in the
 * purse. A throw goes through the meter, the sinking dive, surfacing, the cards of the catch and
 * the collection screen, then back to the meter, and the tests wait for these stages with
 * RunUntil, whose limits are in game time. SteerToTheSurface plays the dive by aiming at what
 * NearestFish finds, and SceneWorld.TakeTheCatch presses the collection buttons. Managers are read
 * through Instance, which works because the SceneWorld built for each test has made its scene
 * current.
 */
using System.Numerics;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Scene;
using Deepcast.Game.Scene.Art;

namespace Deepcast.Game.Tests.Scene;

public sealed class WholeThrowTests : IDisposable
{
    private readonly SceneWorld world = new();

    [Fact]
    public void AClickThrowsTheLureWhichCatchesFishThatAreShownCollectedAndTheMeterSweepsAgain()
    {
        var game = GameManager.Instance;
        var diving = DivingManager.Instance;
        var lure = LureManager.Instance;
        world.Frame();
        world.Frame();
        Assert.True(game.IsPlaying);
        Assert.Equal(SceneLayout.StartEnergy, game.Energy);
        Assert.Equal(25f, game.Thread);
        Assert.Equal("10/10", world.Game.Hud.Energies.energyCounter!.Text);

        // The meter: a click fixes the power, spends one energy and starts the refill countdown.
        world.RunUntil(() => PointerX() > LeftLimitX() + 20f, 2f);
        // The wait has moved the pointer clear of the left limit, so the click gives a power above
        // the 0.01 asserted below.
        world.Click(world.Game.Meter);
        world.Frame();
        // The fish pictures, drawn while the game started, are handed over before the throw places fish.
        Assert.True(world.Game.Art.FishReady);
        Assert.All(FishArt.Ids, id => Assert.Contains(world.Game.Art.Fish(id).Pixels, b => b != 0));
        Assert.Equal(SceneLayout.StartEnergy - 1, game.Energy);
        Assert.InRange(PowerManager.Instance.Power, 0.01f, 1f);
        world.Frame();
        Assert.StartsWith("01:", world.Game.Hud.Energies.energyTimer!.Text);
        Assert.Equal("9/10", world.Game.Hud.Energies.energyCounter!.Text);
        // Icons count from zero: with 9 of 10 energies left the tenth icon, index 9, dims while
        // index 8 stays opaque.
        world.RunUntil(() => IconAlpha(9) < 0.45f, 1f);
        Assert.Equal(1f, IconAlpha(8));

        // 0.7 s later the meter hides and the dive starts; the lure drops to the fish.
        world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);
        Assert.False(world.Game.Meter.ActiveSelf);
        Assert.True(world.Game.Hud.DiveCounters.ActiveSelf);
        var placed = FishUnder(world.Game);
        Assert.NotEmpty(placed);

        // The player steers toward the nearest fish below the lure until the hook is full or the throw ends.
        var camera = world.Game.Camera;
        var hooked = SteerToTheSurface(placed);
        // How many fish are hooked depends on the dive, so the hook-full sign is checked only when
        // the count reaches the limit.
        if (hooked == GameManager.Instance.Hook)
        {
            Assert.True(world.Game.Hud.HookFull.Alpha > 0f);
        }

        Assert.True(lure.CollectedMoney.ToDouble() > 0);
        var cards = world.Game.Cards.ChildCount;
        Assert.Equal(hooked, cards);

        // At the surface the cards fly out one by one, then the collection screen shows the money; the
        // player collects it as it is once that button has faded in. The catch goes into the purse, the sea
        // is cleared, the pop-ups removed, the diving object is back at its start and the meter sweeps again.
        var expected = (ulong)lure.CollectedMoney.ToDouble();
        world.RunUntil(() => diving.Phase == DivePhase.Idle, 5f);
        // Keeps the largest number of cards active at once; if it equals the card count, all of
        // them were out together before the collection screen opened.
        var cardsShown = 0;
        var collect = world.Game.Collect;
        world.RunUntil(() => collect.Root.ActiveInHierarchy, 10f, () =>
            cardsShown = Math.Max(cardsShown, world.Game.Cards.Children.Count(c => c.SceneObject.ActiveSelf)));
        Assert.Equal(cards, cardsShown);
        Assert.True(collect.MoneyPanel.ActiveSelf);
        Assert.False(collect.DiamondsPanel.ActiveSelf);
        Assert.Equal(0.0, game.Money.ToDouble());
        world.RunUntil(() => world.Game.Meter.ActiveSelf, 10f, world.TakeTheCatch);
        Assert.False(collect.Root.ActiveSelf);
        // Both sides are cut to whole coins, so 111.3 held by the lure agrees with 111 in the
        // purse.
        Assert.Equal(expected, (ulong)game.Money.ToDouble());
        Assert.Equal(game.Money.ToString(), world.Game.Hud.Ui.money!.Text);
        Assert.Equal(0.0, lure.CollectedMoney.ToDouble());
        Assert.All(FishUnder(world.Game), f => Assert.False(f.ActiveSelf));
        Assert.Equal(0, GameUiManagerChildren());
        Assert.Equal(SceneLayout.DivingStartY, world.Game.DivingObject.Transform.Position.Y, 3);
        Assert.Equal(SceneLayout.LureRestY, world.Game.Lure.Transform.Position.Y, 2);
        Assert.False(world.Game.Hud.DiveCounters.ActiveSelf);
        // The camera glides back up to its resting view over the water line.
        world.RunUntil(() => MathF.Abs(camera.Transform.Position.Y - SceneLayout.CameraRestY) < 0.01f, 3f);
        // Three frames are enough for a sweeping pointer to have moved; an equal position would
        // mean the meter stands still.
        var before = PointerX();
        world.Frame();
        world.Frame();
        world.Frame();
        Assert.NotEqual(before, PointerX());
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ACatchCardThatCannotBeShownStillLetsTheCatchBeCollectedAndTheMeterSweepAgain()
    {
        var diving = DivingManager.Instance;
        var lure = LureManager.Instance;
        world.Frame();
        world.Click(world.Game.Meter);
        world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);
        SteerToTheSurface(FishUnder(world.Game));
        // Read now because collecting sets the lure's money back to zero.
        var expected = (ulong)lure.CollectedMoney.ToDouble();
        // Without its price label the first card fails when it is to be shown. The game has to log
        // that, go on to the collection and still pay the full catch.
        world.Game.Cards.Children[0].SceneObject.GetComponent<CatchedFishManager>()!.fishPrice = null;

        world.RunUntil(() => world.Game.Meter.ActiveSelf, 15f, world.TakeTheCatch);

        Assert.Equal(expected, (ulong)GameManager.Instance.Money.ToDouble());
        Assert.True(world.Logs.Contains(LogLevel.Error, "could not be shown"));
    }

    [Fact]
    public void ALaterThrowShowsItsCatchOnTheEarlierCardsPutBackAsNew()
    {
        var diving = DivingManager.Instance;
        world.Frame();
        world.Click(world.Game.Meter);
        world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);
        SteerToTheSurface(FishUnder(world.Game));
        // The objects themselves are kept, because the later throw is checked for reusing these
        // very instances.
        var firstCards = world.Game.Cards.Children.Select(c => c.SceneObject).ToList();
        world.RunUntil(() => world.Game.Meter.ActiveSelf, 15f, world.TakeTheCatch);
        world.Frame();

        world.Click(world.Game.Meter);
        world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);
        // Swept across the sea like a player after the fish.
        for (var phase = 0f; diving.Phase != DivePhase.Surfacing && phase < 90f; phase += 0.05f)
        {
            world.Frame(new Vector2(270f + 230f * MathF.Sin(phase), 450f), down: true);
        }

        var secondCards = world.Game.Cards.Children.Select(c => c.SceneObject).ToList();

        Assert.NotEmpty(secondCards);
        // The two throws may hook different numbers of fish, so one shared card is enough to show
        // reuse.
        Assert.Contains(secondCards, firstCards.Contains);
        // The throw has surfaced but its cards are not shown yet, so each must look new whether it
        // was reused or not: inactive, opaque, at its own origin and in its usual sort order.
        Assert.All(secondCards, card =>
        {
            var display = card.GetComponent<CatchedFishManager>()!;
            Assert.False(card.IsDestroyed);
            Assert.False(card.ActiveSelf);
            Assert.Equal(display.Price + "+", display.fishPrice!.Text);
            Assert.Same(card, display.fishPrice.SceneObject.Transform.Parent!.SceneObject);
            Assert.Equal(1f, card.GetComponent<OpacityGroup>()!.Alpha);
            Assert.Equal(Vector3.Zero, card.Transform.LocalPosition);
            Assert.Equal(SceneLayout.CanvasOrder.Catch, card.GetComponent<Canvas>()!.SortOrder);
        });
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheSeaDarkensWithDepthAndTheCameraKeepsTheLureInView()
    {
        var diving = DivingManager.Instance;
        world.Frame();
        var surface = Brightness(world.Game.Camera.BackgroundColor);
        world.Click(world.Game.Meter);
        world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);
        var darkest = surface;
        var deepest = 0f;
        // Nobody steers here. The step runs before each frame, so the lure's place in the view is
        // checked all through the dive and not just at its end.
        world.RunUntil(() => diving.Phase == DivePhase.Surfacing, 30f, () =>
        {
            darkest = MathF.Min(darkest, Brightness(world.Game.Camera.BackgroundColor));
            deepest = MathF.Max(deepest, diving.CurrentDistance);
            var camera = world.Game.Camera;
            var lureY = world.Game.Lure.Transform.Position.Y;
            var centre = camera.Transform.Position.Y;
            // OrthographicSize is half the view's height: with the camera at -10 and a size of 6
            // the lure must be between -16 and -4.
            Assert.InRange(lureY, centre - camera.OrthographicSize, centre + camera.OrthographicSize);
        });
        // Guards the next check, since a throw that hardly sank would say nothing about darkness
        // at depth.
        Assert.True(deepest > 5f);
        Assert.True(darkest < surface - 0.1f, $"the sea at {deepest} m is not darker than at the surface");
    }

    /// <summary>Steers toward the nearest fish below the lure until the throw surfaces; returns the fish hooked.</summary>
    private int SteerToTheSurface(List<SceneObject> placed)
    {
        var camera = world.Game.Camera;
        var hooked = 0;
        // Counts through the lure's own catch event, so the result is what the game registered and
        // not what was aimed at.
        LureManager.Instance.OnCatch.Add(() => hooked++);
        world.RunUntil(() => DivingManager.Instance.Phase == DivePhase.Surfacing, 30f, () =>
        {
            var target = NearestFish(placed, world.Game.Lure.Transform.Position);
            if (target is { } fish)
            {
                // Frame() without a pointer leaves this position as it is, so the aim holds in the
                // frame that follows, and in later ones while no target is found.
                world.Scene.Input.PointerPosition = camera.WorldToScreen(fish);
                world.Scene.Input.SetPrimaryDown(true);
            }
        });
        Assert.True(hooked > 0, "the steered lure hooked nothing");
        return hooked;
    }

    /// <summary>
    /// The sum of the three channels, so the 0.1 margin in the darkness test is a total over them
    /// and not per channel.
    /// </summary>
    private static float Brightness(Color c) => c.R + c.G + c.B;

    private float IconAlpha(int index) => world.Game.Hud.EnergyIcons.Icons[index].SceneObject.GetComponent<Image>()!.Color.A;

    private static float PointerX() => PowerManager.Instance.powerPointer!.Transform.Position.X;

    private static float LeftLimitX() => PowerManager.Instance.leftPowerLimit!.Position.X;

    private static int GameUiManagerChildren() => Deepcast.Game.Ui.GameUiManager.Instance.Transform.ChildCount;

    /// <summary>
    /// Returns a snapshot: fish hooked or switched off later stay in the list, which is why
    /// NearestFish tests each one again.
    /// </summary>
    private static List<SceneObject> FishUnder(GameScene game) =>
        FishesManager.Instance.Transform.Children.Select(c => c.SceneObject).ToList();

    /// <summary>The closest active, not yet hooked fish below the lure (or level with it).</summary>
    private static Vector3? NearestFish(List<SceneObject> fish, Vector3 lure)
    {
        Vector3? best = null;
        var bestDistance = float.MaxValue;
        foreach (var f in fish)
        {
            // A non-null Followed marks a fish already on the hook; aiming at it would lead to no
            // new catch.
            if (!f.ActiveSelf || f.GetComponent<FishManager>()!.Followed is not null)
            {
                continue;
            }

            var p = f.Transform.Position;
            var distance = Vector3.Distance(p, lure);
            // With the lure at -10 a fish at -9.5 still counts and one at -9 does not. The strict
            // comparison keeps the first of two equally near fish, and when none qualifies best
            // stays null and the caller leaves the aim alone.
            if (p.Y <= lure.Y + 0.5f && distance < bestDistance)
            {
                best = p;
                bestDistance = distance;
            }
        }

        return best;
    }

    public void Dispose() => world.Dispose();
}
