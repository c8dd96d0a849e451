/*
 * Checks the pop-up that shows what a hooked fish is worth: which sections appear, where it is
 * placed, how it fades and how it is cleared away. Display does the whole setup in one call, and
 * after that only frames change the pop-up. The expected fade is computed separately by
 * ExpectedAlpha and compared with the opacity group.
 */
using System.Numerics;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;

namespace Deepcast.Game.Tests.Catch;

public sealed class FishPriceManagerTests : IDisposable
{
    private readonly CatchWorld world = new();

    /// <summary>
    /// A section is switched by its own amount being non-zero, but both texts are filled in either
    /// way, so a hidden section still holds "0".
    /// </summary>
    [Theory]
    [InlineData(12.0, 0.0, true, false)]
    [InlineData(0.0, 3.0, false, true)]
    [InlineData(0.0, 0.0, false, false)]
    [InlineData(1500.0, 2.0, true, true)]
    public void EachSectionShowsOnlyWhenTheFishIsWorthIt(double money, double diamonds, bool moneyShown, bool diamondsShown)
    {
        var popUp = world.PopUp();
        popUp.Display(world.Sprite, new Vector2(1, -2), new BigAmount(money), new BigAmount(diamonds));
        Assert.Equal(moneyShown, popUp.moneySection!.ActiveSelf);
        Assert.Equal(diamondsShown, popUp.diamondsSection!.ActiveSelf);
        Assert.Equal(new BigAmount(money).ToString(), popUp.money!.Text);
        Assert.Equal(new BigAmount(diamonds).ToString(), popUp.diamonds!.Text);
    }

    [Fact]
    public void ThePopUpGoesUnderTheGameUiAtTheHookedSpot()
    {
        // The container is moved off the origin to tell world from local position: if Display set
        // the local position, the pop-up would end at (4.5, -16).
        world.Ui.Transform.Position = new Vector3(3, 4, 0);
        var popUp = world.PopUp();
        // Inactive beforehand, so the later check proves that Display switches it on.
        popUp.SceneObject.SetActive(false);
        popUp.Display(world.Sprite, new Vector2(1.5f, -20f), new BigAmount(5), BigAmount.Zero);
        Assert.Same(world.Ui.Transform, popUp.Transform.Parent);
        Assert.Equal(new Vector3(1.5f, -20f, 0f), popUp.Transform.Position);
        Assert.True(popUp.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(0.0015f, 0.0015f, 0f), popUp.fish!.Transform.LocalScale);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    [InlineData(1.2f)]
    [InlineData(2.2f)]
    [InlineData(4.2f)]
    [InlineData(6f)]
    public void ThePopUpFadesInQuicklyThenOutSlowly(float seconds)
    {
        var popUp = world.PopUp();
        var group = popUp.SceneObject.GetComponent<OpacityGroup>()!;
        popUp.Display(world.Sprite, Vector2.Zero, new BigAmount(5), BigAmount.Zero);
        // The zero-length fade to nothing runs on the next frame; the fade-in advances from the frame after.
        world.Scene.RunFrame();
        // The frame before this one matters: being a single frame ahead at the start would already
        // give an alpha of about 0.16, far outside the tolerance of 0.03.
        world.Run(seconds);
        Assert.Equal(ExpectedAlpha(seconds), group.Alpha, 0.03f);
    }

    /// <summary>Quadratic ease-out to 1 over 0.2 s, then to 0 over 4 s.</summary>
    private static float ExpectedAlpha(float t)
    {
        // At 0.1 s the fade-in is half through and gives 0.75. At 2.2 s the fade-out is half
        // through and gives 1 - 0.75 = 0.25.
        static float OutQuad(float x) => 1f - (1f - x) * (1f - x);
        return t <= 0.2f ? OutQuad(t / 0.2f) : t <= 4.2f ? 1f - OutQuad((t - 0.2f) / 4f) : 0f;
    }

    [Fact]
    public void ClearingTheGameUiDestroysTheFadedPopUps()
    {
        var first = world.PopUp();
        var second = world.PopUp();
        first.Display(world.Sprite, Vector2.Zero, new BigAmount(5), BigAmount.Zero);
        second.Display(world.Sprite, Vector2.One, BigAmount.Zero, new BigAmount(1));
        // Longer than the 4.2 s both fades take together, so both pop-ups are fully faded when the
        // container is cleared.
        world.Run(5f);
        world.Ui.ClearElements();
        // Destruction is checked a frame after ClearElements, so it need not happen within the
        // call.
        world.Scene.RunFrame();
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Equal(0, world.Ui.Transform.ChildCount);
    }

    public void Dispose() => world.Dispose();
}
