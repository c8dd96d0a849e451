/*
 * Checks the card that shows a caught fish and its price, then rises and fades out. xUnit makes a
 * new instance of the class for each test case, so each has its own world and disposes it
 * afterwards. The timing tests count whole frames around the delay and the duration, because state
 * changes only when a frame runs.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Ui;

namespace Deepcast.Game.Tests.Catch;

public sealed class CatchedFishManagerTests : IDisposable
{
    private readonly CatchWorld world = new();

    [Fact]
    public void SetPriceShowsAPlusAndKeepsThePlainPrice()
    {
        var card = world.Card(0.5f);
        card.SetPrice("25");
        Assert.Equal("25+", card.fishPrice!.Text);
        Assert.Equal("25", card.Price);
    }

    [Fact]
    public void SetFishFitsThePictureAtAnEighth()
    {
        var card = world.Card(0.5f);
        card.SetFish(world.Sprite);
        Assert.Same(world.Sprite, card.fishImage!.Sprite);
        Assert.Equal(new System.Numerics.Vector2(64, 32), card.fishImage.Box.Size);
        // An eighth of the size comes from the scale alone; the box keeps the sprite's full 64 by
        // 32.
        Assert.Equal(new System.Numerics.Vector3(0.125f, 0.125f, 0f), card.fishImage.Transform.LocalScale);
    }

    [Fact]
    public void ThePriceIsHiddenFromTheFirstFrameUntilTheFlyOutStarts()
    {
        var card = world.Card(0.5f);
        world.Scene.RunFrame();
        Assert.False(card.fishPrice!.Enabled);
        card.FadeAnimation(0.3f, null);
        // The fly-out enables the label at once and again when it starts playing.
        Assert.True(card.fishPrice.Enabled);
    }

    /// <summary>
    /// With a delay of 0.3 s and a duration of 0.5 s the card runs 17 frames and must not have
    /// moved. Two more bring it to frame 19, one past the delay, and 30 more to frame 49, one past
    /// the nominal end at 48.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f)]
    [InlineData(0.3f, 0.5f)]
    [InlineData(0.2f, 1f)]
    public void TheCardWaitsThenFadesOutWhileItRises(float delay, float duration)
    {
        var card = world.Card(duration);
        var group = card.SceneObject.GetComponent<OpacityGroup>()!;
        world.Scene.RunFrame();
        var startY = card.Transform.Position.Y;
        var started = 0;
        var ended = 0;
        // Subscribed before FadeAnimation, so that a start without delay is counted too.
        card.OnStart.Add(() => started++);
        card.FadeAnimation(delay, () => ended++);

        if (delay > 0f)
        {
            world.Run(delay - CatchWorld.Frame);
            Assert.Equal(0, started);
            Assert.Equal(1f, group.Alpha);
            Assert.Equal(startY, card.Transform.Position.Y);
        }

        world.Run(CatchWorld.Frame * 2);
        Assert.Equal(1, started);
        Assert.True(group.Alpha < 1f);

        world.Run(duration);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1, ended);
        // A fifth of the world's default screen height of 960 is 192.
        Assert.Equal(startY + 192f, card.Transform.Position.Y, 3);
        // Half a second more shows that neither callback fires a second time.
        world.Run(0.5f);
        Assert.Equal(1, started);
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The fifth is cut to a whole number, not rounded: 1919 / 5 is 383.8 and gives 383, 961 / 5 is
    /// 192.2 and gives 192.
    /// </summary>
    [Theory]
    [InlineData(1920, 384)]
    [InlineData(1919, 383)]
    [InlineData(961, 192)]
    public void TheRiseIsAWholeFifthOfTheScreenHeightInPixels(int screenHeight, int rise)
    {
        using var tall = new CatchWorld(screenHeight);
        var card = tall.Card(0.2f);
        tall.Scene.RunFrame();
        var startY = card.Transform.Position.Y;
        card.FadeAnimation(0f, null);
        tall.Run(0.5f);
        Assert.Equal(startY + rise, card.Transform.Position.Y, 3);
    }

    /// <summary>
    /// The end action is optional. The log is checked as well as the alpha, so an error logged on
    /// completion fails the test.
    /// </summary>
    [Fact]
    public void AFlyOutWithoutAnEndActionStillCompletes()
    {
        var card = world.Card(0.2f);
        card.FadeAnimation(0f, null);
        world.Run(0.5f);
        Assert.Equal(0f, card.SceneObject.GetComponent<OpacityGroup>()!.Alpha);
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    public void Dispose() => world.Dispose();
}
