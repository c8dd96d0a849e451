/*
 * Cuts textured quads to a 540 by 960 play area and checks the corners that remain. Quad builds a
 * rectangle, turned if asked, and Clip runs QuadClip.ToRectangle, which puts the result in the
 * same array and returns how many entries count. The tests compare positions with the play area's
 * edges and texture coordinates with those the uncut quad had at the same point.
 */
using System.Numerics;
using Deepcast.Desktop.Drawing;

namespace Deepcast.EndToEnd.Tests.Desktop;

/// <summary>Quads cut to the play area: the part inside keeps its place and its texture coordinates.</summary>
public sealed class QuadClipTests
{
    private const float Left = 0f, Top = 0f, Right = 540f, Bottom = 960f;

    /// <summary>A quad's corners in drawing order (upper left, lower left, lower right, upper right), turned about its centre.</summary>
    private static ClipVertex[] Quad(float x0, float y0, float x1, float y1, float degrees = 0f)
    {
        // Only four entries are filled, but the array has room for more: cutting a convex shape
        // along a straight edge can add a corner, and there are four edges.
        var centre = new Vector2((x0 + x1) / 2f, (y0 + y1) / 2f);
        var turn = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, centre);
        var polygon = new ClipVertex[QuadClip.MaxVertices];
        polygon[0] = new(Vector2.Transform(new(x0, y0), turn), 0f, 0f);
        polygon[1] = new(Vector2.Transform(new(x0, y1), turn), 0f, 1f);
        polygon[2] = new(Vector2.Transform(new(x1, y1), turn), 1f, 1f);
        polygon[3] = new(Vector2.Transform(new(x1, y0), turn), 1f, 0f);
        return polygon;
    }

    /// <summary>
    /// The third argument is working space for the cut. Entries of polygon past the returned count
    /// have no meaning.
    /// </summary>
    private static int Clip(ClipVertex[] polygon) =>
        QuadClip.ToRectangle(polygon, 4, new ClipVertex[QuadClip.MaxVertices], Left, Top, Right, Bottom);

    [Fact]
    public void A_quad_inside_the_play_area_is_left_as_it_is()
    {
        var polygon = Quad(40f, 20f, 300f, 400f, 10f);
        var before = polygon.ToArray();

        Assert.Equal(4, Clip(polygon));
        Assert.Equal(before, polygon);
    }

    [Fact]
    public void A_wide_quad_is_cut_at_the_sides_with_its_texture_coordinates()
    {
        // The sky: four play areas wide, centred.
        var polygon = Quad(-810f, 100f, 1350f, 300f);

        Assert.Equal(4, Clip(polygon));
        // Sorted before comparing, because the corner at which the cut outline starts is not part
        // of the promise.
        Assert.Equal([new(0f, 100f), new(0f, 300f), new(540f, 100f), new(540f, 300f)],
            polygon.Take(4).Select(c => c.At).OrderBy(p => p.X).ThenBy(p => p.Y));
        Assert.All(polygon.Take(4), corner =>
        {
            // The quad is 2160 wide and starts at -810, so x 0 lies at 810 / 2160 = 0.375 of the
            // texture and x 540 at 1350 / 2160 = 0.625. Top and bottom are not cut, so V stays
            // exactly 0 or 1.
            Assert.Equal(corner.At.X == 0f ? 0.375f : 0.625f, corner.U, 5);
            Assert.Equal(corner.At.Y == 100f ? 0f : 1f, corner.V);
        });
    }

    [Theory]
    [InlineData(600f, 100f, 900f, 300f, 0f)]
    [InlineData(-400f, -300f, -10f, -1f, 20f)]
    [InlineData(100f, 1000f, 200f, 1400f, 0f)]
    public void A_quad_outside_the_play_area_leaves_nothing(float x0, float y0, float x1, float y1, float degrees)
    {
        // Fewer than three corners enclose no area. In the turned row the bounding box reaches to
        // about (29, 57) inside the play area although the quad itself misses it, so a test of
        // bounding boxes alone would not do.
        Assert.True(Clip(Quad(x0, y0, x1, y1, degrees)) < 3);
    }

    [Theory]
    [InlineData(-100f, 700f, 300f, 1500f, 8f)]
    [InlineData(200f, -600f, 800f, 1700f, -6f)]
    [InlineData(-900f, -900f, 1500f, 1900f, 45f)]
    public void A_turned_quad_hanging_out_keeps_the_texture_mapping_of_every_corner_left(float x0, float y0, float x1, float y1, float degrees)
    {
        // Clip overwrites its array, so the uncut quad is kept apart to work out the expected
        // coordinates.
        var original = Quad(x0, y0, x1, y1, degrees);
        var polygon = original.ToArray();

        var count = Clip(polygon);

        Assert.InRange(count, 3, QuadClip.MaxVertices);
        for (var i = 0; i < count; i++)
        {
            var corner = polygon[i];
            // No tolerance is given, so a corner made by a cut must lie on the edge itself, not a
            // rounding error beyond it.
            Assert.InRange(corner.At.X, Left, Right);
            Assert.InRange(corner.At.Y, Top, Bottom);
            // Where the whole quad would have put this pixel in its texture.
            var (u, v) = TextureAt(original, corner.At);
            Assert.Equal(u, corner.U, 3);
            Assert.Equal(v, corner.V, 3);
        }
    }

    /// <summary>Texture coordinates of a point under the affine mapping given by a quad's first three corners.</summary>
    private static (float U, float V) TextureAt(ClipVertex[] quad, Vector2 at)
    {
        // Measures from the upper left corner along the left edge (corner 1) and the top edge
        // (corner 3). Dividing the dot product by the squared edge length gives the share of the
        // way along: 50 along a 200 wide edge is 10000 / 40000 = 0.25. This holds only while the
        // two edges are at right angles, as they are in what Quad builds.
        var origin = quad[0].At;
        var down = quad[1].At - origin;
        var across = quad[3].At - origin;
        var offset = at - origin;
        return (Vector2.Dot(offset, across) / across.LengthSquared(), Vector2.Dot(offset, down) / down.LengthSquared());
    }
}
