/*
 * Checks the fish drawings as a set (enough kinds, clearly different, facing left, repeatable) and
 * the PixelImage fill that shapes are drawn with. The fill tests need no stored pictures: one
 * works out every pixel from the shape's own distance, the other fills the same area in quarters
 * and demands equal pixels. Two helpers turn looks into something that can be tested: IsEyeWhite
 * finds white beside a dark pupil, and Difference gives a mean colour distance.
 */
using Deepcast.Game.Dive;
using Deepcast.Game.Scene.Art;

namespace Deepcast.Game.Tests.Scene;

public class ArtTests
{
    [Fact]
    public void AtLeastEightFishKindsAndTheDiamondHavePictures()
    {
        Assert.Contains(FishesManager.DiamondId, FishArt.Ids);
        Assert.True(FishArt.Ids.Count(id => id != FishesManager.DiamondId) >= 8);
    }

    [Fact]
    public void EveryKindLooksDifferentFromEveryOther()
    {
        var pictures = FishArt.Ids.ToDictionary(id => id, id => FishArt.Draw(id));
        foreach (var a in pictures)
        {
            Assert.True(a.Value.CountOpaque() > a.Value.Width * a.Value.Height / 5, $"{a.Key} is almost empty");
            // The ordinal comparison takes each pair once and leaves out a kind paired with
            // itself, whose difference would be 0.
            foreach (var b in pictures.Where(b => string.CompareOrdinal(a.Key, b.Key) < 0))
            {
                // Difference runs from 0 for equal pictures to 1 for opaque white against empty,
                // so 0.08 is a small but visible share.
                Assert.True(Difference(a.Value, b.Value) > 0.08, $"{a.Key} and {b.Key} look alike");
            }
        }
    }

    [Fact]
    public void FishFaceLeft()
    {
        // The head (and the eye drawn in it) lies in the left half; the swim code relies on this facing.
        foreach (var id in FishArt.Ids.Where(id => id != FishesManager.DiamondId))
        {
            var img = FishArt.Draw(id);
            var (leftWhite, rightWhite) = (0, 0);
            for (var y = 0; y < img.Height; y++)
            {
                for (var x = 0; x < img.Width; x++)
                {
                    var c = img.Get(x, y);
                    // White counts only beside a pupil; otherwise white anywhere on the body would
                    // weigh in as well.
                    if (c is { R: > 0.97f, G: > 0.97f, B: > 0.97f, A: > 0.9f } && IsEyeWhite(img, x, y))
                    {
                        // Integer division puts the middle column of an odd width on the right: at
                        // width 101 the left half is columns 0 to 49.
                        if (x < img.Width / 2)
                        {
                            leftWhite++;
                        }
                        else
                        {
                            rightWhite++;
                        }
                    }
                }
            }

            // Strictly greater, so a fish in which no eye is found (0 against 0) fails too.
            Assert.True(leftWhite > rightWhite, $"{id} seems to face right");
        }
    }

    [Fact]
    public void DrawingAnUnknownKindFails()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => FishArt.Draw("Kraken"));
        Assert.Contains("Kraken", error.Message);
    }

    [Fact]
    public void PicturesAreTheSameOnEveryBuild()
    {
        // Draws twice in one run and compares the bytes, which catches randomness or state left
        // behind by the first drawing.
        Assert.Equal(FishArt.Draw("Shark").Rgba, FishArt.Draw("Shark").Rgba);
    }

    [Theory]
    [InlineData("circle", 1f)]
    [InlineData("ellipse", 1f)]
    [InlineData("rounded rectangle", 1f)]
    [InlineData("ring", 1f)]
    [InlineData("polygon", 1f)]
    [InlineData("wave", 1f)]
    [InlineData("ellipse", 2.5f)]
    public void EveryPixelIsCoveredAsItsOwnDistanceToTheEdgeSays(string name, float scale)
    {
        // Whole blocks of pixels are skipped outside a shape and taken as fully covered inside it; no pixel
        // may come out otherwise than its own distance gives.
        Shape shape = name switch
        {
            "circle" => Shapes.Circle(100f, 90f, 70f),
            "ellipse" => Shapes.Ellipse(100f, 90f, 95f, 20f),
            "rounded rectangle" => Shapes.RoundedRect(3f, 5f, 190f, 170f, 30f),
            "ring" => Shapes.Circle(100f, 90f, 85f).Subtract(Shapes.Circle(100f, 90f, 40f)),
            "polygon" => Shapes.Polygon(10f, 10f, 190f, 40f, 60f, 170f),
            _ => (x, y) => y - (90f + 6f * MathF.Sin(x / 200f * MathF.Tau * 4f)),
        };
        var image = new PixelImage(200, 180, scale);
        image.Fill(shape, new Rgba(1f, 1f, 1f));
        // One pixel spans 1 / scale shape units. At scale 2.5 that is 0.4, so the centre of pixel
        // 0 lies at 0.2.
        var unit = 1f / scale;
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                // The distance is negative inside the shape, and scale turns it into pixels. Right
                // on the edge the coverage is 0.5; half a pixel further in it is 1, half a pixel
                // further out 0.
                var coverage = Math.Clamp(0.5f - shape((x + 0.5f) * unit, (y + 0.5f) * unit) * scale, 0f, 1f);
                // Both sides are rounded to steps of 1/255, so only a difference that shows in a
                // stored byte counts.
                Assert.Equal(MathF.Round(coverage * 255f), MathF.Round(image.Get(x, y).A * 255f));
            }
        }
    }

    [Fact]
    public void ALargePictureIsFilledAsItsQuartersAre()
    {
        // 400 x 400 is filled on several threads, each 200 x 200 quarter on one: every pixel must agree.
        const int side = 400;
        const int half = side / 2;
        // Moves the shape against the quarter's offset, so a quarter's pixel sees the same
        // distance as its partner in the whole. For the quarter at (200, 0) the centre goes from
        // (200, 200) to (0, 200).
        Shape Ring(float dx, float dy) => Shapes.Circle(half - dx, half - dy, 170f).Subtract(Shapes.Circle(half - dx, half - dy, 60f));
        // The gradient keeps its full length of 400 and is only shifted: in the lower quarters it
        // runs from -200 to 200 instead of starting over.
        Paint Shade(float dy) => Painter.Vertical(Rgba.Hex(0xFF8800), Rgba.Hex(0x0044FF, 0.6f), -dy, side - dy);
        var whole = new PixelImage(side, side);
        whole.Fill(Ring(0, 0), Shade(0));
        foreach (var (qx, qy) in new[] { (0, 0), (half, 0), (0, half), (half, half) })
        {
            var quarter = new PixelImage(half, half);
            quarter.Fill(Ring(qx, qy), Shade(qy));
            for (var y = 0; y < half; y++)
            {
                for (var x = 0; x < half; x++)
                {
                    Assert.Equal(quarter.Get(x, y), whole.Get(qx + x, qy + y));
                }
            }
        }

        // Rules out agreement between empty pictures. The ring covers about 79,500 of the 160,000
        // pixels, and a third is 53,333.
        Assert.True(whole.CountOpaque() > side * side / 3);
    }

    /// <summary>A white pixel with a nearly black pixel within three pixels: the pupil next to the eye white.</summary>
    private static bool IsEyeWhite(PixelImage img, int x, int y)
    {
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -3; dx <= 3; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if (nx >= 0 && ny >= 0 && nx < img.Width && ny < img.Height)
                {
                    var c = img.Get(nx, ny);
                    if (c is { R: < 0.08f, G: < 0.08f, B: < 0.08f, A: > 0.9f })
                    {
                        return true;
                    }
                }
            }
        }

        return false;
    }

    /// <summary>Mean colour distance after scaling both pictures to a common 16×16 grid.</summary>
    private static double Difference(PixelImage a, PixelImage b)
    {
        const int grid = 16;
        double total = 0;
        for (var gy = 0; gy < grid; gy++)
        {
            for (var gx = 0; gx < grid; gx++)
            {
                // Reads one pixel for each grid cell without averaging: at width 100, gx = 3 reads
                // column 18.
                var ca = a.Get(gx * a.Width / grid, gy * a.Height / grid);
                var cb = b.Get(gx * b.Width / grid, gy * b.Height / grid);
                // Colours are weighted by alpha, so the unseen colour of a transparent pixel adds
                // nothing.
                total += (Math.Abs(ca.R * ca.A - cb.R * cb.A) + Math.Abs(ca.G * ca.A - cb.G * cb.A)
                    + Math.Abs(ca.B * ca.A - cb.B * cb.A) + Math.Abs(ca.A - cb.A)) / 4;
            }
        }

        return total / (grid * grid);
    }
}
