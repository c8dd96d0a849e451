using System.Numerics;

namespace Deepcast.Desktop.Drawing;

/// <summary>A corner of a drawn quad in window pixels, with its texture coordinates.</summary>
internal readonly record struct ClipVertex(Vector2 At, float U, float V);

/// <summary>
/// Cuts a convex polygon (a drawn quad, possibly turned) to an axis-aligned rectangle, one edge at a time.
/// A cut corner's texture coordinates are interpolated along the edge it lies on; a quad's texture mapping
/// is affine in window pixels, so every pixel inside keeps exactly the texture position it had.
/// </summary>
internal static class QuadClip
{
    /// <summary>A quad cut by four edges has at most eight corners.</summary>
    public const int MaxVertices = 8;

    /// <summary>
    /// Cuts the first <paramref name="count"/> corners of <paramref name="polygon"/> to the rectangle from
    /// (<paramref name="left"/>, <paramref name="top"/>) to (<paramref name="right"/>, <paramref name="bottom"/>),
    /// in place, using <paramref name="scratch"/> (as long as <paramref name="polygon"/>). Returns the number
    /// of corners left: the count unchanged when the polygon lies inside, below 3 when nothing is left.
    /// </summary>
    public static int ToRectangle(Span<ClipVertex> polygon, int count, Span<ClipVertex> scratch, float left, float top, float right, float bottom)
    {
        var inside = true;
        for (var i = 0; i < count; i++)
        {
            var at = polygon[i].At;
            inside &= at.X >= left && at.X <= right && at.Y >= top && at.Y <= bottom;
        }
        if (inside)
            return count;
        count = Edge(polygon, count, scratch, 0, left, keepAbove: true);
        count = Edge(scratch, count, polygon, 0, right, keepAbove: false);
        count = Edge(polygon, count, scratch, 1, top, keepAbove: true);
        return Edge(scratch, count, polygon, 1, bottom, keepAbove: false);
    }

    /// <summary>Keeps the part of the polygon on one side of the line x = limit (axis 0) or y = limit (axis 1).</summary>
    private static int Edge(ReadOnlySpan<ClipVertex> from, int count, Span<ClipVertex> into, int axis, float limit, bool keepAbove)
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var current = from[i];
            var next = from[(i + 1) % count];
            var currentIn = Keeps(current, axis, limit, keepAbove);
            var nextIn = Keeps(next, axis, limit, keepAbove);
            if (currentIn)
                into[kept++] = current;
            if (currentIn != nextIn)
                into[kept++] = Crossing(current, next, axis, limit);
        }
        return kept;
    }

    private static bool Keeps(in ClipVertex vertex, int axis, float limit, bool keepAbove)
    {
        var value = axis == 0 ? vertex.At.X : vertex.At.Y;
        return keepAbove ? value >= limit : value <= limit;
    }

    private static ClipVertex Crossing(in ClipVertex a, in ClipVertex b, int axis, float limit)
    {
        var from = axis == 0 ? a.At.X : a.At.Y;
        var to = axis == 0 ? b.At.X : b.At.Y;
        var t = (limit - from) / (to - from);
        var at = Vector2.Lerp(a.At, b.At, t);
        // Exactly on the edge, whatever the rounding of the interpolation.
        at = axis == 0 ? at with { X = limit } : at with { Y = limit };
        return new ClipVertex(at, a.U + (b.U - a.U) * t, a.V + (b.V - a.V) * t);
    }
}
