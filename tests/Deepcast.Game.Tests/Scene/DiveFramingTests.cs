using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Tests.Scene;

/// <summary>
/// What the player sees of the catch during a throw: the lure stays in the open water between the HUD's top
/// panels and its counters at the bottom wherever it is steered, the price of a hooked fish stays clear of the
/// HUD, and the catch cards at the surface are drawn over it. Rectangles are in screen pixels from the top left.
/// </summary>
public sealed class DiveFramingTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void TheLureAndItsCatchStayClearOfTheHudThroughADiveSteeredHardToBothEdges(int width, int height)
    {
        using var world = new SceneWorld();
        world.Scene.Display.ScreenWidth = width;
        world.Scene.Display.ScreenHeight = height;
        var diving = DivingManager.Instance;
        var lure = LureManager.Instance;
        var camera = world.Game.Camera;
        world.Frame();
        world.Frame();
        // A hook that does not fill: the throw runs its whole way down and up.
        GameManager.Instance.HookLevel = 10;
        world.Click(world.Game.Meter);
        world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);

        var phases = new HashSet<DivePhase>();
        float leftmost = 0f, rightmost = 0f;
        var hooked = 0;
        for (var frame = 0; diving.Phase is DivePhase.Sinking or DivePhase.Turning or DivePhase.Pulling; frame++)
        {
            Assert.True(frame < 60 * 30, "the throw did not end");
            // Hard against one edge of the screen, then the other, a second each.
            var x = frame / 60 % 2 == 0 ? width - 1f : 0f;
            world.Frame(new Vector2(x, height * 0.55f), down: true);
            if (diving.Phase is not (DivePhase.Sinking or DivePhase.Turning or DivePhase.Pulling))
                break;
            phases.Add(diving.Phase);
            leftmost = MathF.Min(leftmost, lure.Transform.Position.X);
            rightmost = MathF.Max(rightmost, lure.Transform.Position.X);
            hooked = Math.Max(hooked, lure.CatchedFishes);

            var hud = HudRects(world);
            var (bandTop, bandBottom) = Band(hud, height);
            var lureRect = LureRect(world.Game.Lure, camera);
            Assert.True(lureRect.Top >= bandTop && lureRect.Bottom <= bandBottom,
                $"{diving.Phase}: the lure at {lureRect} leaves the clear band {bandTop}–{bandBottom}");
            foreach (var price in PriceRects(world, camera))
            {
                var under = hud.FirstOrDefault(h => h.Overlaps(price));
                Assert.True(under == default, $"{diving.Phase}: a price pop-up at {price} lies under the HUD at {under}");
            }
        }

        Assert.Contains(DivePhase.Sinking, phases);
        Assert.Contains(DivePhase.Pulling, phases);
        var halfWidth = camera.HalfWidth;
        Assert.True(rightmost > 0.95f * halfWidth && leftmost < -0.95f * halfWidth, $"the lure went from {leftmost} to {rightmost} only");
        Assert.True(hooked > 0, "the throw hooked nothing, so no price was shown");
    }

    [Fact]
    public void TheCatchCardsAreDrawnOverTheHudAllThroughTheDisplay()
    {
        using var world = new SceneWorld();
        var diving = DivingManager.Instance;
        var lure = LureManager.Instance;
        world.Frame();
        world.Frame();
        world.Click(world.Game.Meter);
        world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);
        // Straight down, then over the fish nearest the middle until the hook is full or the throw ends.
        world.RunUntil(() => diving.Phase == DivePhase.Idle, 20f, () => world.Frame(NearestFishOnScreen(world), down: true));
        Assert.True(world.Game.Cards.ChildCount > 1, "the throw brought fewer than two cards up");

        var hudOrder = HudCanvases(world).Max(c => c.SortOrder);
        var checkedCards = 0;
        world.RunUntil(() => world.Game.Collect.Root.ActiveInHierarchy, 10f, () =>
        {
            foreach (var card in world.Game.Cards.Children.Where(c => c.SceneObject.ActiveInHierarchy))
            {
                var canvas = card.SceneObject.GetComponent<Canvas>()!;
                Assert.True(canvas.IsSortingRoot, "a catch card is drawn as part of another canvas");
                Assert.True(canvas.SortOrder > hudOrder, $"a catch card sorted {canvas.SortOrder} is drawn under the HUD at {hudOrder}");
                checkedCards++;
            }
        });
        Assert.True(checkedCards > 0, "no card was shown");
        Assert.Equal(0, lure.CatchedFishes);
    }

    /// <summary>A screen rectangle, y downward.</summary>
    private readonly record struct ScreenRect(float Left, float Top, float Right, float Bottom)
    {
        public float CentreY => (Top + Bottom) / 2f;

        public bool Overlaps(ScreenRect other) =>
            Left < other.Right && other.Left < Right && Top < other.Bottom && other.Top < Bottom;

        public ScreenRect Union(ScreenRect other) =>
            new(MathF.Min(Left, other.Left), MathF.Min(Top, other.Top), MathF.Max(Right, other.Right), MathF.Max(Bottom, other.Bottom));

        public override string ToString() => $"({Left:0}, {Top:0})–({Right:0}, {Bottom:0})";

        public static ScreenRect Of(ReadOnlySpan<Vector2> points)
        {
            var rect = new ScreenRect(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
            foreach (var p in points)
                rect = rect.Union(new ScreenRect(p.X, p.Y, p.X, p.Y));
            return rect;
        }
    }

    /// <summary>The canvases of the HUD around the sea: the panels, counters and cards, and the gift button beside them.</summary>
    private static Canvas[] HudCanvases(SceneWorld world) =>
    [
        FindCanvasAbove(world.Game.Hud.DiveCounters),
        FindCanvasAbove(world.Game.Ads.GiftButton.SceneObject),
    ];

    private static Canvas FindCanvasAbove(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { } canvas)
                return canvas.RootCanvas;
        }

        throw new InvalidOperationException($"{obj.Name} is on no canvas");
    }

    /// <summary>Everything the HUD shows now: its visible images and texts.</summary>
    private static List<ScreenRect> HudRects(SceneWorld world)
    {
        var height = world.Scene.Display.ScreenHeight;
        var rects = new List<ScreenRect>();
        var items = new List<UiDrawItem>();
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector2> points = stackalloc Vector2[4];
        foreach (var canvas in HudCanvases(world))
        {
            UiLayout.CollectDrawItems(canvas, items);
            foreach (var item in items.Where(Shows))
            {
                item.Graphic.Box.GetWorldCorners(corners);
                for (var i = 0; i < 4; i++)
                    points[i] = new Vector2(corners[i].X, height - corners[i].Y);
                rects.Add(ScreenRect.Of(points));
            }
        }

        return rects;
    }

    private static bool Shows(UiDrawItem item) => item.Alpha > 0f && item.Graphic switch
    {
        Image image => image.Color.A > 0f,
        TextLabel label => label.Text.Length > 0 && label.Color.A > 0f,
        _ => true,
    };

    /// <summary>The open water: from the lowest of the HUD's top panels to the highest of its bottom ones.</summary>
    private static (float Top, float Bottom) Band(List<ScreenRect> hud, float height) =>
        (hud.Where(r => r.CentreY < height / 2f).Max(r => r.Bottom), hud.Where(r => r.CentreY >= height / 2f).Min(r => r.Top));

    /// <summary>The lure with the hook under it, as drawn.</summary>
    private static ScreenRect LureRect(SceneObject lure, Camera camera)
    {
        var displays = new[] { lure }.Concat(lure.Transform.Children.Select(c => c.SceneObject))
            .Where(o => o.ActiveInHierarchy)
            .Select(o => o.GetComponent<SpriteDisplay>())
            .OfType<SpriteDisplay>()
            .ToList();
        Assert.NotEmpty(displays);
        ScreenRect? rect = null;
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector2> points = stackalloc Vector2[4];
        foreach (var display in displays)
        {
            Assert.True(display.TryGetWorldCorners(corners));
            for (var i = 0; i < 4; i++)
                points[i] = camera.WorldToScreen(corners[i]);
            var own = ScreenRect.Of(points);
            rect = rect is { } r ? r.Union(own) : own;
        }

        return rect!.Value;
    }

    /// <summary>The price pop-ups still visible: their images and texts, where the camera shows them.</summary>
    private static List<ScreenRect> PriceRects(SceneWorld world, Camera camera)
    {
        var canvas = GameUiManager.Instance.SceneObject.GetComponent<Canvas>()!;
        var items = new List<UiDrawItem>();
        UiLayout.CollectDrawItems(canvas, items);
        var rects = new List<ScreenRect>();
        Span<Vector3> corners = stackalloc Vector3[4];
        Span<Vector2> points = stackalloc Vector2[4];
        foreach (var item in items.Where(Shows))
        {
            item.Graphic.Box.GetWorldCorners(corners);
            for (var i = 0; i < 4; i++)
                points[i] = camera.WorldToScreen(corners[i]);
            rects.Add(ScreenRect.Of(points));
        }

        return rects;
    }

    /// <summary>The screen point of the placed fish nearest the middle of the view, or the middle itself.</summary>
    private static Vector2 NearestFishOnScreen(SceneWorld world)
    {
        var camera = world.Game.Camera;
        var size = camera.ScreenSize;
        var fish = FishesManager.Instance.Transform.Children
            .Where(f => f.SceneObject.ActiveInHierarchy)
            .Select(f => camera.WorldToScreen(f.Position))
            .Where(p => p.Y > size.Y * 0.4f && p.Y < size.Y * 0.8f)
            .OrderBy(p => MathF.Abs(p.X - size.X / 2f))
            .ToList();
        return fish.Count > 0 ? fish[0] : size / 2f;
    }
}
