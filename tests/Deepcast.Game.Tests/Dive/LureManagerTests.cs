/*
 * Tests what happens to fish that touch the lure: they are counted against the hook's capacity,
 * their money and diamonds are added up, cards and announcements are made, and a display plays
 * them at the end of a throw. World prepares a DiveWorld with the templates and containers for
 * this, and Touch puts a fish on the lure and steps a frame so that the contact is handled. The
 * usual path is Touch, DisplayCatchedFishes, then ResetPosition before the next throw, while the
 * collected money stays on the lure until it is saved. The last tests cover the lure's own
 * movement, by tween during a dive and by pointer or keys.
 */
using System.Numerics;
using Deepcast.Engine.Input;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Tests.Dive;

public sealed class LureManagerTests
{
    /// <summary>
    /// Holds what the display works with: a canvas for the sort order, an opacity group for the
    /// fade and a price label, without which the card cannot fly out. The 0.5 s is the fade time
    /// that the display timings below build on.
    /// </summary>
    private static readonly Template CardTemplate = new("Card", "", root =>
    {
        root.AddComponent<Canvas>();
        root.AddComponent<OpacityGroup>();
        var image = root.CreateChild("Fish").AddComponent<Image>();
        var price = root.CreateChild("Price").AddComponent<TextLabel>();
        root.AddComponent<CatchedFishManager>(c =>
        {
            c.fishImage = image;
            c.fishPrice = price;
            c.animationDelay = 0.5f;
        });
    });

    private static readonly Template PriceTemplate = new("Price", "", root =>
    {
        root.AddComponent<OpacityGroup>();
        root.AddComponent<FishPriceManager>();
    });

    /// <summary>
    /// The ShowDuration of 1 s spaces the announcements, so their delays come in whole seconds.
    /// </summary>
    private static readonly Template AnnouncementTemplate = new("NewFish", "", root =>
    {
        root.AddComponent<OpacityGroup>();
        root.AddComponent<NewFishManager>(n =>
        {
            n.fadeDuraiton = 0.25f;
            n.ShowDuration = 1f;
        });
    });

    /// <summary>
    /// Templates are assigned before a fish touches the lure, since cards and announcements are
    /// made at the catch. With containers false both container fields stay unset, which makes the
    /// display fail while catching still works.
    /// </summary>
    private static DiveWorld World(int hook = 5, bool containers = true, bool playing = true)
    {
        var world = new DiveWorld(new DiveSetup { Hook = hook, Playing = playing });
        var lure = world.Lure;
        lure.catchedFishTemplate = CardTemplate;
        lure.fishPriceTemplate = PriceTemplate;
        lure.newFishTemplate = AnnouncementTemplate;
        if (containers)
        {
            lure.catchedFishesContainer = world.Scene.CreateObject("Cards").Transform;
            lure.newCatchedFishesContainer = world.Scene.CreateObject("Announcements").Transform;
        }
        return world;
    }

    // Puts a fish on the lure and lets the frame's contacts run.
    private static FishManager Touch(DiveWorld world, string id, double money = 10, double diamonds = 0)
    {
        var fishObject = world.Scene.Instantiate(DiveWorld.FishTemplate(id));
        var fish = fishObject.GetComponent<FishManager>()!;
        fish.Money = new BigAmount(money);
        fish.Diamonds = new BigAmount(diamonds);
        fishObject.Transform.Position = world.LureObject.Transform.Position;
        // Each call moves the game on by a frame, so a start time has to be read after the last
        // touch.
        world.Step();
        return fish;
    }

    private static List<CatchedFishManager> Cards(DiveWorld world) =>
        [.. world.Lure.catchedFishesContainer!.Children.Select(c => c.SceneObject.GetComponent<CatchedFishManager>()!)];

    private static List<string> Announced(DiveWorld world) =>
        [.. world.Lure.newCatchedFishesContainer!.Children.Select(c => c.SceneObject.GetComponent<NewFishManager>()!.FishName)];

    /// <summary>
    /// The hits match every n-th hooked fish, with n half the capacity, rounded down and at least
    /// 1: a hook of 5 gives 2 and 4, a hook of 3 gives 1, 2 and 3. The two touches past that
    /// capacity of 3 add no hit.
    /// </summary>
    [Theory]
    [InlineData(1, 1, new[] { 1 })]
    [InlineData(5, 5, new[] { 2, 4 })]
    [InlineData(6, 6, new[] { 3, 6 })]
    [InlineData(3, 5, new[] { 1, 2, 3 })]
    public void EveryMaxFishHitsthHookedFishTouchesTheMaximum(int hook, int touched, int[] expected)
    {
        using var world = World(hook);
        var hits = new List<int>();
        var catches = 0;
        world.Lure.OnCatch.Add(() => catches++);
        // This event comes before OnCatch for the same fish, so catches does not include it yet
        // and 1 is added.
        world.Lure.OnTouchMaxFishes.Add(() => hits.Add(catches + 1));

        for (var i = 0; i < touched; i++)
            Touch(world, "Cod");

        Assert.Equal(expected, hits);
        Assert.Equal(Math.Min(hook, touched), world.Lure.CatchedFishes);
    }

    [Fact]
    public void ThrowPowerIsAMoneyBonusOnEveryFish()
    {
        using var world = World();
        // A pointer at x = -1 reads as a power of 0.25, which DisplayPower has to take over before
        // the fish are touched.
        world.PowerPointer.Transform.Position = new Vector3(-1f, 0f, 0f);
        world.Power.DisplayPower();
        Assert.Equal(0.25f, world.Power.Power, 4);

        Touch(world, "Cod", money: 100);
        Touch(world, "Tuna", money: 40, diamonds: 3);

        // (100 + 40) × 1.25 = 175, while diamonds get no bonus.
        Assert.Equal(175.0, world.Lure.CollectedMoney.ToDouble(), 6);
        Assert.Equal(3.0, world.Lure.CollectedDiamonds.ToDouble(), 6);
    }

    /// <summary>
    /// The price is the money when that is above zero and otherwise the diamonds, cut to whole
    /// numbers: 12.7 shows as 12, and -4 with 2 diamonds shows as 2.
    /// </summary>
    [Theory]
    [InlineData(0.0, 3.0, "3")]
    [InlineData(12.7, 0.0, "12")]
    [InlineData(100.0, 5.0, "100")]
    [InlineData(-4.0, 2.0, "2")]
    public void CardPriceIsTheMoneyOrElseTheDiamondsInWholeNumbers(double money, double diamonds, string price)
    {
        using var world = World();

        Touch(world, "Cod", money, diamonds);

        var card = Assert.Single(Cards(world));
        Assert.Equal(price, card.Price);
        // The card exists from the moment of the catch but stays hidden until the display.
        Assert.False(card.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1f, 1f, 0f), card.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, card.Transform.LocalPosition);
    }

    [Fact]
    public void NewKindsAreAnnouncedOnceAndDiamondsNever()
    {
        using var world = World(hook: 10);

        Touch(world, "Cod");
        Touch(world, "Diamond", money: 0, diamonds: 1);
        Touch(world, "Cod");
        // The lower-case spelling checks that the exception for diamonds ignores case.
        Touch(world, "diamond", money: 0, diamonds: 1);
        Touch(world, "Tuna");

        Assert.Equal(["Cod", "Tuna"], Announced(world));
        // A card is made per fish, repeated kinds and diamonds included, so five cards stand
        // against two announcements.
        Assert.Equal(5, Cards(world).Count);
        Assert.All(world.Lure.newCatchedFishesContainer!.Children, a => Assert.False(a.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AKindAnnouncedInAnEarlierDiveIsNotAnnouncedAgain()
    {
        using var world = World();
        Touch(world, "Cod");
        world.Lure.DisplayCatchedFishes();
        // Long enough for the announcement to finish and leave its container.
        world.Run(3f);
        Assert.Empty(Announced(world));

        world.Lure.ResetPosition();
        Touch(world, "Cod");

        Assert.Empty(Announced(world));
        // The new card proves that the second Cod was caught, so the missing announcement is not
        // just a missed contact.
        Assert.Single(Cards(world));
    }

    [Fact]
    public void ContactsPastTheCapacityTwiceOrWithAnInactiveFishAreIgnored()
    {
        using var world = World(hook: 2);
        var catches = 0;
        world.Lure.OnCatch.Add(() => catches++);
        var first = Touch(world, "Cod");

        // Moves the hooked fish away and back over two frames to give it a second contact, which
        // must not count again.
        first.Transform.Position = new Vector3(30f, 0f, 0f);
        world.Step();
        first.Transform.Position = world.LureObject.Transform.Position;
        world.Step();
        Assert.Equal(1, catches);

        var inactive = world.Scene.Instantiate(DiveWorld.FishTemplate("Eel"));
        inactive.Transform.Position = world.LureObject.Transform.Position;
        inactive.SetActive(false);
        world.Step();
        Assert.Equal(1, catches);

        Touch(world, "Tuna");
        // The hook of 2 is full by now, so the Bass adds neither a catch nor its money: 2 × 10 =
        // 20.
        Touch(world, "Bass");
        Assert.Equal(2, catches);
        Assert.Equal(2, world.Lure.CatchedFishes);
        Assert.Equal(20.0, world.Lure.CollectedMoney.ToDouble(), 6);
    }

    [Fact]
    public void DisplayFliesTheCardsOutInOrderAndEndsWithTheLast()
    {
        using var world = World();
        var ends = 0;
        var endTime = 0f;
        world.Lure.OnEndDisplayFishes.Add(() =>
        {
            ends++;
            endTime = world.Time;
        });
        Touch(world, "Cod");
        Touch(world, "Tuna");
        Touch(world, "Bass");
        var start = world.Time;

        world.Lure.DisplayCatchedFishes();

        var cards = Cards(world);
        // The first card gets the highest sort order, so it is drawn above the ones that follow
        // it.
        Assert.Equal([2, 1, 0], cards.Select(c => c.SceneObject.GetComponent<Canvas>()!.SortOrder));
        Assert.All(cards, c => Assert.True(c.SceneObject.ActiveSelf));
        // The count is cleared as the display starts, not when it ends.
        Assert.Equal(0, world.Lure.CatchedFishes);
        world.Run(2f);
        Assert.Equal(1, ends);
        // The last card waits 3/10 s, then fades over its 0.5 s.
        Assert.Equal(0.8f, endTime - start, 2 * DiveWorld.FrameTime);
    }

    [Fact]
    public void AnnouncementsFollowOneShowDurationApartLatestFirst()
    {
        using var world = World();
        Touch(world, "Cod");
        Touch(world, "Tuna");
        Touch(world, "Bass");
        var announcements = world.Lure.newCatchedFishesContainer!.Children.Select(c => c.SceneObject.GetComponent<NewFishManager>()!).ToList();

        world.Lure.DisplayCatchedFishes();

        // Delays count back from the newest catch: Bass at 0 s, Tuna after 1 s, Cod after 2 s.
        Assert.Equal([2f, 1f, 0f], announcements.Select(a => a.delay));
        Assert.All(announcements, a => Assert.True(a.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AnEmptyCatchSaysSoAndStillShowsTheAnnouncements()
    {
        using var world = World();
        int empty = 0, ends = 0;
        world.Lure.OnNoFishCatched.Add(() => empty++);
        world.Lure.OnEndDisplayFishes.Add(() => ends++);
        // One fish is on the hook, but it is worth neither money nor diamonds, and that is what
        // makes the catch empty.
        Touch(world, "Cod", money: 0);

        world.Lure.DisplayCatchedFishes();
        world.Run(1f);

        // OnNoFishCatched takes the place of OnEndDisplayFishes, so code that waits for the
        // display to end has to handle both.
        Assert.Equal(1, empty);
        Assert.Equal(0, ends);
        Assert.False(Cards(world)[0].SceneObject.ActiveSelf);
        Assert.True(world.Lure.newCatchedFishesContainer!.Children[0].SceneObject.ActiveSelf);
        Assert.Equal(0, world.Lure.CatchedFishes);
    }

    [Fact]
    public void WithoutContainersCardsStayAtTheRootNoAnnouncementIsMadeAndTheFailedDisplayIsLogged()
    {
        using var world = World(containers: false);
        var roots = world.Scene.RootObjects.Count;

        Touch(world, "Cod");
        world.Lure.DisplayCatchedFishes();

        // The fish, its price pop-up and its card.
        Assert.Equal(roots + 3, world.Scene.RootObjects.Count);
        Assert.True(world.Logged(LogLevel.Error, "The catch display failed"));
        Assert.Equal(0, world.Lure.CatchedFishes);
    }

    /// <summary>
    /// The rows are two ways for a throw to end without a full display: one that fails for lack of
    /// containers, and a reset with no display. Both must free the single place on the hook, or the
    /// next throw could catch nothing.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AThrowThatEndsWithAFailedDisplayOrOnlyAResetLeavesRoomOnTheHook(bool display)
    {
        using var world = World(hook: 1, containers: !display);
        Touch(world, "Cod");
        Assert.Equal(1, world.Lure.CatchedFishes);

        if (display)
            world.Lure.DisplayCatchedFishes();
        world.Lure.ResetPosition();
        var next = Touch(world, "Tuna");

        Assert.Equal(1, world.Lure.CatchedFishes);
        Assert.Same(world.LureObject, next.Followed);
        // The money of both fish is still there, 10 + 10, because neither ending saves or drops
        // it.
        Assert.Equal(20.0, world.Lure.CollectedMoney.ToDouble(), 6);
    }

    /// <summary>
    /// The last free place is the edge case: the fish that fills the hook must still follow the
    /// lure and be recorded. A check for room made after the count has gone up would turn it away.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void TheFishThatFillsTheHookSticksToTheLureAndIsRecorded(int hook)
    {
        using var world = World(hook);
        FishManager last = null!;
        // Distinct ids make the stored count of the last kind exactly 1.
        for (var i = 1; i <= hook; i++)
            last = Touch(world, "Cod" + i);

        Assert.Equal(hook, world.Lure.CatchedFishes);
        Assert.Same(world.LureObject, last.Followed);
        Assert.Equal(1, world.Scene.Store.GetInt(last.Id));
        world.Step();
        Assert.Equal(world.LureObject.Transform.Position, last.Transform.Position);
    }

    [Fact]
    public void AFailedDisplayStillEndsSoTheCatchIsCollected()
    {
        using var world = World(containers: false);
        var ends = 0;
        // The end event must come even when the display fails, since a listener that collects the
        // catch on it would otherwise wait for good.
        world.Lure.OnEndDisplayFishes.Add(() => ends++);
        Touch(world, "Cod");

        world.Lure.DisplayCatchedFishes();
        world.Run(1f);

        Assert.Equal(1, ends);
    }

    /// <summary>
    /// Ways in which a card can break its part of the display. It is public because a public test
    /// method takes it as a parameter.
    /// </summary>
    public enum CardFault
    {
        // The card lacks its price label, so its fly-out cannot start.
        CannotFly,
        // The card is removed while it alone still flies, which stops its fade before the end.
        StoppedInFlight,
    }

    /// <summary>
    /// The display normally ends with its last card, so the rows break the first, the middle and
    /// the last one. Each time the end event must come exactly once, neither lost nor doubled.
    /// </summary>
    [Theory]
    [InlineData(0, CardFault.CannotFly)]
    [InlineData(1, CardFault.CannotFly)]
    [InlineData(2, CardFault.CannotFly)]
    [InlineData(2, CardFault.StoppedInFlight)]
    public void AFailingCardIsLoggedAndTheDisplayStillEndsOnceAfterTheOthers(int broken, CardFault fault)
    {
        using var world = World();
        var ends = 0;
        world.Lure.OnEndDisplayFishes.Add(() => ends++);
        Touch(world, "Cod");
        Touch(world, "Tuna");
        Touch(world, "Bass");
        // Taken before the display, so a card that is destroyed later can still be left out by its
        // index.
        var cards = Cards(world);
        if (fault == CardFault.CannotFly)
            cards[broken].fishPrice = null;

        world.Lure.DisplayCatchedFishes();
        if (fault == CardFault.StoppedInFlight)
        {
            // The second card lands at 0.7 s, the last one would at 0.8 s.
            world.Run(0.75f);
            world.Scene.Destroy(cards[broken].SceneObject);
        }
        world.Run(2f);

        Assert.Equal(1, ends);
        Assert.True(world.LogLines.Entries.Any(e => e.Level == LogLevel.Error), "the failing card was not logged");
        var others = cards.Where((_, i) => i != broken).ToList();
        // An alpha of 0 shows that the other cards faded to their end despite the broken one.
        Assert.All(others, c => Assert.Equal(0f, c.SceneObject.GetComponent<OpacityGroup>()!.Alpha));
        if (fault == CardFault.CannotFly)
            Assert.False(cards[broken].SceneObject.ActiveSelf);
    }

    [Fact]
    public void ResetPositionCentresTheLureAndRemovesTheLastCards()
    {
        using var world = World();
        Touch(world, "Cod");
        world.LureObject.Transform.Position = new Vector3(2f, -31f, 0f);

        world.Lure.ResetPosition();
        world.Step();

        Assert.Empty(Cards(world));
        // The reset centres x alone; the height of -31 stays as it was.
        Assert.Equal(new Vector3(0f, -31f, 0f), world.LureObject.Transform.Position);
    }

    /// <summary>
    /// Doubling applies to the money: 40 becomes 80, while the 7 diamonds are handed over as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData(true, 80.0)]
    [InlineData(false, 40.0)]
    public void SavingTheMoneyHandsItToThePlayerAndClearsIt(bool doubled, double expected)
    {
        using var world = World();
        Touch(world, "Cod", money: 40, diamonds: 7);
        var updates = 0;
        world.Game.OnUpdateMoney.Add(() => updates++);

        world.Lure.SaveCollectedMoney(doubled);
        world.Lure.SaveCollectedDiamonds();

        Assert.Equal(expected, world.Game.Money.ToDouble());
        Assert.Equal(7.0, world.Game.Diamonds.ToDouble());
        Assert.Equal(1, updates);
        // Both sums are back at zero, so the next catch starts from nothing.
        Assert.Equal(0.0, world.Lure.CollectedMoney.ToDouble());
        Assert.Equal(0.0, world.Lure.CollectedDiamonds.ToDouble());
    }

    [Fact]
    public void ClearDiamondsDropsThem()
    {
        using var world = World();
        Touch(world, "Cod", money: 0, diamonds: 2);

        world.Lure.ClearDiamonds();
        world.Lure.SaveCollectedDiamonds();

        Assert.Equal(0.0, world.Game.Diamonds.ToDouble());
    }

    [Fact]
    public void TheLureJumpsUpForTheDiveAndSinksBelowTheHookForThePull()
    {
        using var world = World();
        // NaN makes the comparisons below fail if an event does not come.
        float atStart = float.NaN, atPull = float.NaN;
        world.Diving.OnStartDive.Add(() => atStart = world.LureObject.Transform.LocalPosition.Y);
        world.Diving.OnStartPull.Add(() => atPull = world.LureObject.Transform.LocalPosition.Y);
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.Phase == DivePhase.Pulling);
        var pullStart = world.Time;

        // The lure is at 4 when OnStartDive fires and still there at OnStartPull, so the move down
        // belongs to the pull.
        Assert.Equal(4f, atStart);
        Assert.Equal(4f, atPull);
        // |4 + 3| × 0.1 s/m × 2 = 1.4 s to reach −3.
        world.Run(0.7f);
        // Halfway through, the lure must be between both ends, which rules out a jump.
        Assert.InRange(world.LureObject.Transform.LocalPosition.Y, -2.9f, 3.9f);
        world.RunUntil(() => world.Time >= pullStart + 1.4f + 2 * DiveWorld.FrameTime);
        Assert.Equal(-3f, world.LureObject.Transform.LocalPosition.Y, 3);
    }

    /// <summary>
    /// Both pointer positions lie outside the view, so the target is held at its edge: the
    /// half-height of 5 times the camera's aspect. The rod tip ends at the same x.
    /// </summary>
    [Theory]
    [InlineData(2000f, 1f)]
    [InlineData(-500f, -1f)]
    public void ThePointerSteersTheLureUpToTheEdgeOfTheView(float pointerX, float side)
    {
        using var world = World();
        world.Lure.CanMove = true;
        world.Scene.Input.PointerPosition = new Vector2(pointerX, 480f);
        world.Scene.Input.SetPrimaryDown(true);

        world.Run(0.25f);

        var halfWidth = DiveWorld.StartCameraSize * world.Camera.Aspect;
        Assert.Equal(side * halfWidth, world.LureObject.Transform.Position.X, 3);
        Assert.Equal(side * halfWidth, world.RodTip.Transform.Position.X, 3);
    }

    [Fact]
    public void ThePointerTargetIsWhereItPointsInTheWorld()
    {
        using var world = World();
        world.Lure.CanMove = true;
        // Pixel 270 is world x = 0, so the pointer is 48 px to the right of the centre.
        world.Scene.Input.PointerPosition = new Vector2(270f + 48f, 480f);
        world.Scene.Input.SetPrimaryDown(true);

        world.Step();
        world.Step();
        var afterOneFrame = world.LureObject.Transform.Position.X;
        world.Run(0.25f);

        // 960 px show 10 units: 48 px are half a unit; the lure eases there over 0.05 s from the frame after.
        Assert.InRange(afterOneFrame, 0.01f, 0.49f);
        Assert.Equal(0.5f, world.LureObject.Transform.Position.X, 3);
    }

    [Fact]
    public void SteeringTweensFinishBehindTheLureAndNoneOutlastTheSteering()
    {
        using var world = World();
        // Gives tweens that do not belong to steering time to start or end, so that the difference
        // counted later is the steering's own.
        world.Run(0.25f);
        var others = world.Scene.Tweens.Count;
        world.Lure.CanMove = true;
        world.Scene.Input.SetPrimaryDown(true);
        var most = 0;

        for (var frame = 0; frame < 128; frame++)
        {
            // The swinging pointer sets a new target each frame, which keeps new tweens coming
            // while older ones still play.
            world.Scene.Input.PointerPosition = new Vector2(270f + 200f * MathF.Sin(frame * 0.1f), 480f);
            world.Step();
            most = Math.Max(most, world.Scene.Tweens.Count - others);
        }
        world.Lure.CanMove = false;
        world.Run(0.1f);

        // Two new 0.05 s tweens a frame of 1/64 s: four of each are playing at a time, and they all end.
        Assert.Equal(8, most);
        Assert.Equal(others, world.Scene.Tweens.Count);
        Assert.Equal(world.LureObject.Transform.Position.X, world.RodTip.Transform.Position.X);
    }

    [Theory]
    [InlineData(Key.Right, 1f)]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.Left, -1f)]
    [InlineData(Key.A, -1f)]
    public void SteeringKeysMoveTheLureSideways(Key key, float side)
    {
        using var world = World();
        world.Lure.CanMove = true;
        world.Scene.Input.SetKeyDown(key, true);

        world.Run(0.125f);
        world.Scene.Input.SetKeyDown(key, false);
        // 12 units a second for 0.125 s is 1.5 units. This second run would double that if the
        // released key still steered.
        world.Run(0.125f);

        Assert.Equal(side * 12f * 0.125f, world.LureObject.Transform.Position.X, 2);
    }

    /// <summary>
    /// Both conditions are needed: each row switches one of them off while the key is held for half
    /// a second.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void NoSteeringUnlessPlayingAndAllowed(bool playing, bool canMove)
    {
        using var world = World(playing: playing);
        world.Lure.CanMove = canMove;
        world.Scene.Input.SetKeyDown(Key.Right, true);

        world.Run(0.5f);

        Assert.Equal(0f, world.LureObject.Transform.Position.X);
    }

    [Fact]
    public void APressThatBeganOverTheInterfaceDoesNotSteer()
    {
        using var world = World();
        world.Lure.CanMove = true;
        // A 100 by 100 button near the top of the screen, placed so that a pointer at (480, 60)
        // lies on it.
        var panel = world.Scene.CreateObject("Hud").AddComponent<Canvas>().SceneObject.CreateChild("Button");
        var box = panel.AddComponent<RectBox>();
        box.SetAnchors(new Vector2(0f, 1f), new Vector2(0f, 1f));
        box.SizeDelta = new Vector2(100f, 100f);
        box.AnchoredPosition = new Vector2(480f, -60f);
        panel.AddComponent<Image>();
        var input = world.Scene.Input;

        input.PointerPosition = new Vector2(480f, 60f);
        input.SetPrimaryDown(true);
        world.Run(0.25f);
        Assert.Equal(0f, world.LureObject.Transform.Position.X);

        // Release and new press each get their own input frame with a step in between, so the
        // second press counts as a new one and not as the old one going on.
        input.BeginFrame();
        input.SetPrimaryDown(false);
        world.Step();
        input.BeginFrame();
        // The x is the same as over the button, so the height alone makes the difference. At 96 px
        // per unit the target is (480 - 270) / 96 ≈ 2.2 units to the right.
        input.PointerPosition = new Vector2(480f, 480f);
        input.SetPrimaryDown(true);
        world.Run(0.25f);
        Assert.True(world.LureObject.Transform.Position.X > 1f, "A press over the sea steers.");
    }
}
