namespace Deepcast.Game.Scene.Art;

/// <summary>
/// A shape as a signed distance in pixels: negative inside, positive outside. Shapes combine with
/// <see cref="Shapes.Union"/>, <see cref="Shapes.Intersect"/> and <see cref="Shapes.Subtract"/>, and <see cref="Painter"/> fills them
/// with an anti-aliased edge.
/// </summary>
public delegate float Shape(float x, float y);

/// <summary>The basic shapes and their combinations.</summary>
public static class Shapes
{
    /// <summary>A circle around (cx, cy).</summary>
    public static Shape Circle(float cx, float cy, float r) =>
        (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>An axis-aligned ellipse around (cx, cy) with half-axes rx and ry (a close approximation of the distance).</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        (x, y) =>
        {
            var nx = (x - cx) / rx;
            var ny = (y - cy) / ry;
            var k0 = MathF.Sqrt(nx * nx + ny * ny);
            var k1 = MathF.Sqrt(nx * nx / (rx * rx) + ny * ny / (ry * ry));
            return k1 < 1e-6f ? -MathF.Min(rx, ry) : k0 * (k0 - 1f) / k1;
        };

    /// <summary>A rectangle with rounded corners, from (x0, y0) to (x1, y1).</summary>
    public static Shape RoundedRect(float x0, float y0, float x1, float y1, float radius) =>
        (x, y) =>
        {
            var cx = (x0 + x1) / 2f;
            var cy = (y0 + y1) / 2f;
            var hx = (x1 - x0) / 2f - radius;
            var hy = (y1 - y0) / 2f - radius;
            var qx = MathF.Abs(x - cx) - hx;
            var qy = MathF.Abs(y - cy) - hy;
            var outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
            return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
        };

    /// <summary>A thick segment from (ax, ay) to (bx, by) with round ends.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) =>
        (x, y) =>
        {
            var px = x - ax;
            var py = y - ay;
            var dx = bx - ax;
            var dy = by - ay;
            var h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
            var ex = px - dx * h;
            var ey = py - dy * h;
            return MathF.Sqrt(ex * ex + ey * ey) - r;
        };

    /// <summary>A closed polygon through the given points (x0, y0, x1, y1, ...).</summary>
    public static Shape Polygon(params float[] points)
    {
        if (points.Length < 6 || points.Length % 2 != 0)
        {
            throw new ArgumentException("a polygon needs at least three points given as x, y pairs", nameof(points));
        }

        var n = points.Length / 2;
        return (x, y) =>
        {
            var d = float.MaxValue;
            var inside = false;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float xi = points[2 * i], yi = points[2 * i + 1], xj = points[2 * j], yj = points[2 * j + 1];
                float ex = xj - xi, ey = yj - yi, wx = x - xi, wy = y - yi;
                var h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
                float bx = wx - ex * h, by = wy - ey * h;
                d = MathF.Min(d, bx * bx + by * by);
                if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
                {
                    inside = !inside;
                }
            }

            return (inside ? -1f : 1f) * MathF.Sqrt(d);
        };
    }

    /// <summary>Inside either shape.</summary>
    public static Shape Union(this Shape a, Shape b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    /// <summary>Inside both shapes.</summary>
    public static Shape Intersect(this Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>Inside the first shape and outside the second.</summary>
    public static Shape Subtract(this Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), -b(x, y));

    /// <summary>The shape grown by <paramref name="amount"/> pixels (shrunk when negative).</summary>
    public static Shape Grow(this Shape a, float amount) => (x, y) => a(x, y) - amount;
}
