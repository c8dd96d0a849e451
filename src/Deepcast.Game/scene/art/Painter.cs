namespace Deepcast.Game.Scene.Art;

/// <summary>A paint that may vary over the picture (gradients, spots); plain colours convert to it.</summary>
public delegate Rgba Paint(float x, float y);

/// <summary>Fills shapes into a <see cref="PixelImage"/> with a one-pixel anti-aliased edge.</summary>
public static class Painter
{
    /// <summary>Fills <paramref name="shape"/> with one colour.</summary>
    public static void Fill(this PixelImage image, Shape shape, Rgba color) => image.Fill(shape, (_, _) => color);

    /// <summary>
    /// Fills <paramref name="shape"/> with a paint evaluated at every covered pixel centre. Shapes and paints
    /// are pure functions of the position, so a large picture is filled in bands of rows on several threads:
    /// the same pixels, sooner (a panel over the whole window is on the first picture of a new player).
    /// </summary>
    public static void Fill(this PixelImage image, Shape shape, Paint paint)
    {
        var bands = (image.Height + Block - 1) / Block;
        if (image.Width * image.Height < ParallelPixels)
        {
            for (var band = 0; band < bands; band++)
                FillBand(image, shape, paint, band * Block);
        }
        else
        {
            Parallel.For(0, bands, band => FillBand(image, shape, paint, band * Block));
        }
    }

    private static void FillBand(PixelImage image, Shape shape, Paint paint, int by)
    {
        var unit = 1f / image.Scale;
        var yEnd = Math.Min(by + Block, image.Height);
        var margin = Block * unit * 1.5f + 1f;
        for (var bx = 0; bx < image.Width; bx += Block)
        {
            // Skip a whole block when its centre lies well outside the shape: the distances are close
            // to true distances, and the margin covers the approximation of ellipses and cut shapes.
            // Well inside, the same margin means every pixel of the block is fully covered.
            var centre = shape((bx + Block / 2f) * unit, (by + Block / 2f) * unit);
            if (centre > margin)
            {
                continue;
            }

            var inside = centre < -margin;
            var xEnd = Math.Min(bx + Block, image.Width);
            for (var y = by; y < yEnd; y++)
            {
                for (var x = bx; x < xEnd; x++)
                {
                    float px = (x + 0.5f) * unit, py = (y + 0.5f) * unit;
                    var coverage = inside ? 1f : Math.Clamp(0.5f - shape(px, py) * image.Scale, 0f, 1f);
                    if (coverage > 0f)
                    {
                        image.Blend(x, y, paint(px, py), coverage);
                    }
                }
            }
        }
    }

    // Below this many pixels a picture fills faster on one thread than it takes to share the work.
    private const int ParallelPixels = 256 * 256;

    private const int Block = 8;

    /// <summary>Fills the shape's rim: the band of <paramref name="width"/> pixels just inside its edge.</summary>
    public static void Stroke(this PixelImage image, Shape shape, float width, Rgba color) =>
        image.Fill(shape.Subtract(shape.Grow(-width)), color);

    /// <summary>A vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Paint Vertical(Rgba top, Rgba bottom, float y0, float y1) =>
        (_, y) => top.Mix(bottom, Math.Clamp((y - y0) / (y1 - y0), 0f, 1f));

    /// <summary>A horizontal gradient from <paramref name="left"/> at x0 to <paramref name="right"/> at x1.</summary>
    public static Paint Horizontal(Rgba left, Rgba right, float x0, float x1) =>
        (x, _) => left.Mix(right, Math.Clamp((x - x0) / (x1 - x0), 0f, 1f));

    /// <summary>A radial gradient from <paramref name="inner"/> at the centre to <paramref name="outer"/> at radius r.</summary>
    public static Paint Radial(Rgba inner, Rgba outer, float cx, float cy, float r) =>
        (x, y) => inner.Mix(outer, Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0f, 1f));
}
