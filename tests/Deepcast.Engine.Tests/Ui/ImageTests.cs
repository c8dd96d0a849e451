/*
 * Checks the geometry of an image without drawing it: the part a fill leaves visible, the limits
 * of the fill amount, and the drawn rectangle with and without the proportions of its sprite.
 * MakeImage gives each test an image in a scene of its own, and the results are read at once, with
 * no frame run.
 */
using System.Numerics;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Ui;

public sealed class ImageTests
{
    /// <summary>
    /// Adds no RectBox itself; adding the Image brings one, as the last test checks.
    /// </summary>
    static Image MakeImage()
    {
        var scene = new TestScene().Scene;
        return scene.CreateObject("image").AddComponent<Image>();
    }

    /// <summary>
    /// The last four numbers are x, y, width and height as fractions of the rectangle. Filling from
    /// End moves the near edge to 1 − amount, so 0.3 gives x = 0.7, and None ignores the amount.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.None, FillOrigin.Start, 0.3f, 0f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0.3f, 0f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.End, 0.3f, 0.7f, 0f, 0.3f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Start, 0.25f, 0f, 0f, 1f, 0.25f)]
    [InlineData(FillMethod.Vertical, FillOrigin.End, 0.25f, 0f, 0.75f, 1f, 0.25f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Start, 1f, 0f, 0f, 1f, 1f)]
    public void A_filled_image_shows_the_part_of_its_rectangle_the_amount_says(
        FillMethod method, FillOrigin origin, float amount, float x, float y, float width, float height)
    {
        var image = MakeImage();
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;

        var part = image.VisibleFraction();

        Approx.Equal(x, part.X);
        Approx.Equal(y, part.Y);
        Approx.Equal(width, part.Width);
        Approx.Equal(height, part.Height);
    }

    /// <summary>
    /// NaN has a row of its own because Math.Clamp would hand it back unchanged; it has to be
    /// stored as 0.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.42f, 0.42f)]
    public void The_fill_amount_stays_between_empty_and_full(float set, float stored)
    {
        var image = MakeImage();

        image.FillAmount = set;

        Assert.Equal(stored, image.FillAmount);
    }

    [Fact]
    public void An_image_gets_a_layout_rectangle_and_can_keep_its_sprite_proportions()
    {
        var image = MakeImage();
        Assert.NotNull(image.SceneObject.GetComponent<RectBox>());
        image.Box.SizeDelta = new Vector2(100f, 100f);
        image.Sprite = Sprite.Solid("wide", 40, 10, Color.White);

        // The rectangle is relative to the pivot in its middle, so it begins at −50.
        Assert.Equal(new UiRect(-50f, -50f, 100f, 100f), image.DrawRect());
        image.PreserveAspect = true;
        // A 40 × 10 sprite in a width of 100 gets a height of 25, centred around 0 and thus
        // starting at −12.5.
        Assert.Equal(new UiRect(-50f, -12.5f, 100f, 25f), image.DrawRect());
    }
}
