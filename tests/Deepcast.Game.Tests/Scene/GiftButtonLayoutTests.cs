using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Tests.Scene;

/// <summary>
/// Where the gift button sits on the screen at rest: clear of the rod over the water and of the HUD's other
/// panels, with its countdown text on the button's own dark panel rather than on the pale sky.
/// </summary>
public sealed class GiftButtonLayoutTests : IDisposable
{
    private readonly SceneWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheGiftButtonIsClearOfTheRodAndTheOtherPanelsAndHoldsItsCountdown()
    {
        for (var frame = 0; frame < 30; frame++)
            world.Frame();

        var gift = UiRect(world.Game.Ads.GiftButton.SceneObject);
        var rod = RodRect();
        Assert.False(Overlaps(gift, rod), $"the gift {gift} lies over the rod {rod}");
        // The rod at rest reaches from its tip in the middle of the sky to the left; the gift keeps a finger's
        // width from it.
        Assert.True(Gap(gift, rod) >= 20f, $"the gift {gift} sits {Gap(gift, rod)} px from the rod {rod}");

        var counter = UiRect(world.Game.Ads.GiftCounter.SceneObject);
        Assert.True(Inside(counter, gift), $"the countdown {counter} stands outside the gift's panel {gift}");

        foreach (var name in new[] { "Wallet", "Redeem", "EnergyPanel", "InviteButton", "SettingsButton" })
        {
            var panel = UiRect(Find(name));
            Assert.False(Overlaps(gift, panel), $"the gift {gift} lies over the {name} {panel}");
        }
    }

    /// <summary>A UI object's rectangle in screen pixels, origin top left.</summary>
    private (Vector2 Min, Vector2 Max) UiRect(SceneObject uiObject)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        uiObject.GetComponent<RectBox>()!.GetWorldCorners(corners);
        var height = world.Scene.Display.ScreenHeight;
        var a = new Vector2(corners[0].X, height - corners[0].Y);
        var b = new Vector2(corners[2].X, height - corners[2].Y);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    /// <summary>The rod's picture in screen pixels, through the camera.</summary>
    private (Vector2 Min, Vector2 Max) RodRect()
    {
        var tip = LureManager.Instance.threadStart!;
        var rod = tip.Children.Select(c => c.SceneObject.GetComponent<SpriteDisplay>()).Single(d => d is not null)!;
        Span<Vector3> corners = stackalloc Vector3[4];
        Assert.True(rod.TryGetWorldCorners(corners));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            var onScreen = world.Game.Camera.WorldToScreen(corner);
            min = Vector2.Min(min, onScreen);
            max = Vector2.Max(max, onScreen);
        }
        return (min, max);
    }

    private SceneObject Find(string name) =>
        world.Scene.RootObjects.Select(root => Find(root.Transform, name)).SingleOrDefault(found => found is not null)
        ?? throw new InvalidOperationException($"no {name} in the scene");

    private static SceneObject? Find(Transform under, string name) =>
        under.SceneObject.Name == name ? under.SceneObject : under.Children.Select(child => Find(child, name)).FirstOrDefault(found => found is not null);

    private static bool Overlaps((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static bool Inside((Vector2 Min, Vector2 Max) inner, (Vector2 Min, Vector2 Max) outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y;

    /// <summary>The distance between two rectangles that do not overlap: the larger of the gaps along each axis.</summary>
    private static float Gap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        MathF.Max(MathF.Max(b.Min.X - a.Max.X, a.Min.X - b.Max.X), MathF.Max(b.Min.Y - a.Max.Y, a.Min.Y - b.Max.Y));
}
