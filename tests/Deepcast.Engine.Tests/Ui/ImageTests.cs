/*
 * Checks the geometry an image draws: which fraction a fill shows, how the sprite's proportions
 * fit the box, and how a slice border cuts the picture into parts. No frame is run; the tests set
 * properties and ask the image for its rectangle or parts directly. Sliced builds the common test
 * picture, PartsOf collects its parts, and AssertParts compares them in order with expected edges.
 */
using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Tests.Ui;

public sealed class ImageTests
{
    private static Image MakeImage()
    {
        var scene = new TestScene().Scene;
        return scene.CreateObject("image").AddComponent<Image>();
    }

    /// <summary>
    /// Without a fill method the amount is ignored. Filling from the end moves the start of the
    /// visible part: 1 - 0.3 = 0.7.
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
    /// NaN is listed because an ordinary clamp lets it through; here it has to be stored as 0.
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
        // Adding an Image brings a RectBox along; the tests below set its size through Box.
        Assert.NotNull(image.SceneObject.GetComponent<RectBox>());
        image.Box.SizeDelta = new Vector2(100f, 100f);
        image.Sprite = Sprite.Solid("wide", 40, 10, Color.White);

        Assert.Equal(new UiRect(-50f, -50f, 100f, 100f), image.DrawRect());
        image.PreserveAspect = true;
        // A 40 × 10 sprite is four times as wide as high, so in a 100 × 100 box the width is the
        // limit: 25 high, centred from -12.5.
        Assert.Equal(new UiRect(-50f, -12.5f, 100f, 25f), image.DrawRect());
    }

    // A 40 × 30 picture whose corners reach 10 px in from the left, 6 from the bottom, 8 from the right, 4 from the top.
    private static Image Sliced(float width, float height)
    {
        var image = MakeImage();
        image.Sprite = Sprite.Solid("box", 40, 30, Color.White);
        image.Slice = new SliceBorder(10, 6, 8, 4);
        image.Box.SizeDelta = new Vector2(width, height);
        return image;
    }

    /// <summary>
    /// Parts fills the caller's buffer and returns how many entries it wrote. Cutting the array to
    /// that count lets AssertParts notice missing or surplus parts.
    /// </summary>
    private static ImagePart[] PartsOf(Image image)
    {
        var parts = new ImagePart[Image.MaxParts];
        return parts[..image.Parts(parts)];
    }

    // Each part: its rectangle (x0, y0, x1, y1) and the picture's fractions over it (u0, v0, u1, v1).
    private static void AssertParts(float[][] expected, ImagePart[] parts)
    {
        Assert.Equal(expected.Length, parts.Length);
        for (var i = 0; i < parts.Length; i++)
        {
            // Turns position and size into edges, so neighbouring parts in the expected tables
            // share the same numbers.
            var (rect, source) = (parts[i].Rect, parts[i].Source);
            float[] actual = [rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height,
                source.X, source.Y, source.X + source.Width, source.Y + source.Height];
            for (var k = 0; k < actual.Length; k++)
                Approx.Equal(expected[i][k], actual[k]);
        }
    }

    [Fact]
    public void A_sliced_picture_keeps_its_corners_and_stretches_its_edges_and_middle()
    {
        var parts = PartsOf(Sliced(200f, 100f));

        // Rows from the bottom, columns from the left: corners at their pixel size, one pixel a unit.
        const float u1 = 10f / 40f, u2 = 1f - 8f / 40f, v1 = 6f / 30f, v2 = 1f - 4f / 30f;
        // The box runs from -100 to 100 and -50 to 50, so the borders cut it at x = -90 and 92 and
        // at y = -44 and 46. AssertParts goes by index, so the order of the parts, rows upwards
        // and columns rightwards, is checked too.
        AssertParts(
        [
            [-100f, -50f, -90f, -44f, 0f, 0f, u1, v1], [-90f, -50f, 92f, -44f, u1, 0f, u2, v1], [92f, -50f, 100f, -44f, u2, 0f, 1f, v1],
            [-100f, -44f, -90f, 46f, 0f, v1, u1, v2], [-90f, -44f, 92f, 46f, u1, v1, u2, v2], [92f, -44f, 100f, 46f, u2, v1, 1f, v2],
            [-100f, 46f, -90f, 50f, 0f, v2, u1, 1f], [-90f, 46f, 92f, 50f, u1, v2, u2, 1f], [92f, 46f, 100f, 50f, u2, v2, 1f, 1f],
        ], parts);
    }

    [Fact]
    public void Corners_wider_than_the_rectangle_shrink_alike_and_the_middle_vanishes()
    {
        // 9 units for corners of 10 and 8: both at half size; 100 high keeps the rows as they are.
        var parts = PartsOf(Sliced(9f, 100f));

        const float u1 = 10f / 40f, u2 = 1f - 8f / 40f, v1 = 6f / 30f, v2 = 1f - 4f / 30f;
        // Scaled by 9 / 18, the corners become 5 and 4 units wide and meet at x = -4.5 + 5 = 0.5.
        // The middle column has no width and is left out, making six parts. The picture's
        // fractions stay as before: corners are squeezed, not cropped.
        AssertParts(
        [
            [-4.5f, -50f, 0.5f, -44f, 0f, 0f, u1, v1], [0.5f, -50f, 4.5f, -44f, u2, 0f, 1f, v1],
            [-4.5f, -44f, 0.5f, 46f, 0f, v1, u1, v2], [0.5f, -44f, 4.5f, 46f, u2, v1, 1f, v2],
            [-4.5f, 46f, 0.5f, 50f, 0f, v2, u1, 1f], [0.5f, 46f, 4.5f, 50f, u2, v2, 1f, 1f],
        ], parts);
    }

    [Fact]
    public void A_filled_sliced_picture_is_cut_where_the_fill_ends()
    {
        var image = Sliced(200f, 100f);
        image.FillMethod = FillMethod.Horizontal;
        image.FillAmount = 0.5f;

        var parts = PartsOf(image);

        // Up to x = 0: the left column whole, the middle one to 90 of its 182 units, the right one not at all.
        const float u1 = 10f / 40f, u2 = 1f - 8f / 40f, v1 = 6f / 30f, v2 = 1f - 4f / 30f;
        // A cut part must show the matching share of the picture, or it would look squeezed: 90 /
        // 182 of the way from u1 to u2, about 0.522.
        const float cut = u1 + 90f / 182f * (u2 - u1);
        AssertParts(
        [
            [-100f, -50f, -90f, -44f, 0f, 0f, u1, v1], [-90f, -50f, 0f, -44f, u1, 0f, cut, v1],
            [-100f, -44f, -90f, 46f, 0f, v1, u1, v2], [-90f, -44f, 0f, 46f, u1, v1, cut, v2],
            [-100f, 46f, -90f, 50f, 0f, v2, u1, 1f], [-90f, 46f, 0f, 50f, u1, v2, cut, 1f],
        ], parts);
    }

    [Fact]
    public void A_picture_without_a_border_or_without_a_sprite_is_one_part_of_the_shown_rectangle()
    {
        var image = MakeImage();
        image.Box.SizeDelta = new Vector2(200f, 100f);
        image.FillMethod = FillMethod.Vertical;
        image.FillAmount = 0.25f;
        // A quarter of the height of 100, from the bottom: y from -50 to -25, with the same
        // quarter of the picture.
        AssertParts([[-100f, -50f, 100f, -25f, 0f, 0f, 1f, 0.25f]], PartsOf(image));

        // A border with no sprite has no picture size to be measured against, so the result stays
        // one part; so does a sprite with no border, below.
        image.Slice = SliceBorder.All(10);
        AssertParts([[-100f, -50f, 100f, -25f, 0f, 0f, 1f, 0.25f]], PartsOf(image));

        image.Sprite = Sprite.Solid("box", 40, 30, Color.White);
        image.Slice = default;
        AssertParts([[-100f, -50f, 100f, -25f, 0f, 0f, 1f, 0.25f]], PartsOf(image));
    }

    [Fact]
    public void A_border_wider_than_its_picture_shares_the_picture_and_an_empty_rectangle_draws_nothing()
    {
        var image = Sliced(200f, 100f);
        // Bottom and top are 0, so those rows drop out and three parts are left. The middle one is
        // drawn from -80 to 80 although its share of the picture has no width.
        image.Slice = new SliceBorder(30, 0, 30, 0);

        var parts = PartsOf(image);

        // 60 px of border on a 40 px picture: 20 px each, drawn 20 units wide, and no middle of the picture.
        AssertParts(
        [
            [-100f, -50f, -80f, 50f, 0f, 0f, 0.5f, 1f], [-80f, -50f, 80f, 50f, 0.5f, 0f, 0.5f, 1f], [80f, -50f, 100f, 50f, 0.5f, 0f, 1f, 1f],
        ], parts);
        image.Box.SizeDelta = new Vector2(0f, 100f);
        // A box without width yields an empty list, not parts of zero size.
        Assert.Empty(PartsOf(image));
    }

    [Fact]
    public void A_border_cannot_be_negative()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new SliceBorder(1, -1, 1, 1));
        // The default value stands for no border, while a single side above 0 already makes one.
        Assert.True(default(SliceBorder).IsNone);
        Assert.False(new SliceBorder(0, 0, 0, 1).IsNone);
    }
}
