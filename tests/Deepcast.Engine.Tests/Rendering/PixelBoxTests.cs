/*
 * Checks how four corners plus a margin become whole-pixel bounds clipped to a 540 by 960 area,
 * including corners that are not numbers or lie outside it.
 */
using Deepcast.Engine.Rendering;

namespace Deepcast.Engine.Tests.Rendering;

/// <summary>The boxes of window pixels that the kept picture's plan measures changes in.</summary>
public sealed class PixelBoxTests
{
    private const int Width = 540, Height = 960;
    private static readonly PixelBox Area = new(0, 0, Width, Height);

    /// <summary>
    /// Bounds round outward and gain one more pixel: 10.2 floors to 10 and gives 9, 30.5 rises to
    /// 31 and gives 32. A margin of 2.5 is applied before rounding, so 10 becomes 7.5, then 7, then
    /// 6. A NaN corner yields the whole area.
    /// </summary>
    [Theory]
    [InlineData(10.2f, 20.7f, 30.5f, 40.1f, 0f, 9, 19, 32, 42)]
    [InlineData(10f, 20f, 30f, 40f, 2.5f, 6, 16, 34, 44)]
    [InlineData(-50f, -50f, 600f, 1000f, 0f, 0, 0, Width, Height)]
    [InlineData(float.NaN, 0f, 10f, 10f, 0f, 0, 0, Width, Height)]
    public void A_box_holds_every_pixel_a_shape_can_touch_within_the_play_area(float left, float top, float right, float bottom, float margin,
        int boxLeft, int boxTop, int boxRight, int boxBottom)
    {
        var box = PixelBox.Around(new(left, bottom), new(left, top), new(right, top), new(right, bottom), margin, Area);

        Assert.Equal(new PixelBox(boxLeft, boxTop, boxRight, boxBottom), box);
    }

    [Fact]
    public void A_shape_outside_the_play_area_has_an_empty_box()
    {
        var box = PixelBox.Around(new(600, 10), new(600, 0), new(700, 0), new(700, 10), 0f, Area);

        Assert.True(box.IsEmpty);
        Assert.Equal(0, box.Area);
    }
}
