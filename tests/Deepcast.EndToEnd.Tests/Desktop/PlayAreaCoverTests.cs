/*
 * Tests the two questions that decide whether a drawn page hides everything beneath it: whether
 * its four corners cover the play area, and whether its picture has no see-through pixel. The
 * first is a pure calculation on corner points, while the second goes through an OpaqueSprites
 * object that is asked again after a sprite changes.
 */
using System.Numerics;
using Deepcast.Desktop.Drawing;
using Deepcast.Desktop.Window;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;

namespace Deepcast.EndToEnd.Tests.Desktop;

/// <summary>An opaque page over the whole play area hides what is under it; anything less hides nothing.</summary>
public sealed class PlayAreaCoverTests
{
    /// <summary>
    /// Spans x 130 to 670 and y 0 to 960, so the first data row matches it exactly and the next
    /// ones exceed it or miss an edge by one.
    /// </summary>
    private static readonly Letterbox PlayArea = new(130, 0, 540, 960);

    /// <summary>
    /// Touching the edges counts as covering. The last row, turned by 10 degrees, really does reach
    /// over the whole area, but a turned rectangle is still answered with no.
    /// </summary>
    [Theory]
    [InlineData(130f, 0f, 670f, 960f, 0f, true)]
    [InlineData(100f, -20f, 700f, 1000f, 0f, true)]
    [InlineData(131f, 0f, 670f, 960f, 0f, false)]
    [InlineData(130f, 0f, 669f, 960f, 0f, false)]
    [InlineData(130f, 0f, 670f, 959f, 0f, false)]
    [InlineData(0f, -500f, 800f, 1500f, 10f, false)]
    public void A_rectangle_hides_the_play_area_only_upright_and_over_every_edge(float left, float top, float right, float bottom, float degrees, bool covers)
    {
        var centre = new Vector2((left + right) / 2f, (top + bottom) / 2f);
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, centre);

        // The corners go in as lower left, upper left, upper right, lower right.
        Assert.Equal(covers, PlayAreaCover.Covers(Vector2.Transform(new(left, bottom), turn), Vector2.Transform(new(left, top), turn),
            Vector2.Transform(new(right, top), turn), Vector2.Transform(new(right, bottom), turn), PlayArea));
    }

    [Fact]
    public void A_picture_is_opaque_only_without_a_single_see_through_pixel_and_is_looked_at_again_when_it_changes()
    {
        var sprites = new OpaqueSprites();
        var page = Sprite.Solid("page", 4, 4, new Color(0.1f, 0.1f, 0.2f));
        var glass = Sprite.Solid("glass", 4, 4, new Color(1f, 1f, 1f, 0.99f));

        Assert.True(sprites.IsOpaque(page));
        Assert.False(sprites.IsOpaque(glass));

        // Clearing only the last pixel makes the check look at the whole picture. MarkChanged must
        // follow a direct write to Pixels, as it is what announces the change after the earlier
        // answer of true.
        page.Pixels[^1] = 0;
        page.MarkChanged();
        Assert.False(sprites.IsOpaque(page));
    }
}
