/*
 * Draws the fish kinds and the diamond from distance shapes, which are negative inside, layered
 * onto a PixelImage. An id selects a design size and a drawing method from one table; Draw makes
 * the blank picture and paints it, while Blank and Paint let a caller take the two steps apart,
 * with the same id. Fish methods hand a body and extras to DrawFish, so what they fill before that
 * call lies behind the fish and what they fill after it lies on top. Coordinates are design units
 * with y growing downward. Painting changes nothing but the image passed in.
 */
using Deepcast.Game.Dive;

namespace Deepcast.Game.Scene.Art;

/// <summary>
/// The pictures of the fish kinds and of the diamond pick-up. Every kind has its own silhouette, colours and
/// markings so that a player tells them apart at a glance. All fish face left: the swim code turns them
/// about the vertical axis to swim rightward.
/// </summary>
public static class FishArt
{
    /// <summary>
    /// Must stay declared above Ids, whose initializer reads these keys: static initializers run in
    /// textual order. Keys match by exact case, so "sardine" finds nothing.
    /// </summary>
    private static readonly Dictionary<string, Painting> Paintings = new(StringComparer.Ordinal)
    {
        ["Sardine"] = new(56, 24, Sardine),
        ["Clownfish"] = new(54, 36, Clownfish),
        ["BlueTang"] = new(58, 42, BlueTang),
        ["Pufferfish"] = new(50, 46, Pufferfish),
        ["Mackerel"] = new(70, 28, Mackerel),
        ["Angelfish"] = new(50, 60, Angelfish),
        ["Lanternfish"] = new(54, 32, Lanternfish),
        ["Swordfish"] = new(100, 36, Swordfish),
        ["Anglerfish"] = new(66, 56, Anglerfish),
        ["Shark"] = new(112, 46, Shark),
        [FishesManager.DiamondId] = new(36, 34, Diamond),
    };

    // The clownfish's white bands: centre and half-width, head to tail.
    private static readonly (float X, float HalfWidth)[] ClownBands = [(15f, 3.2f), (26f, 3.6f), (38f, 2.8f)];

    /// <summary>Every id that has a picture, fish kinds first (shallow to deep), the diamond last.</summary>
    public static IReadOnlyList<string> Ids { get; } = Paintings.Keys.ToArray();

    /// <summary>Draws the picture of a kind at <paramref name="scale"/> pixels per design unit; fails for an id without one.</summary>
    public static PixelImage Draw(string id, float scale = 1f)
    {
        var image = Blank(id, scale);
        Paint(id, image);
        return image;
    }

    /// <summary>A transparent picture of the size the kind's drawing takes, ready for <see cref="Paint"/>.</summary>
    public static PixelImage Blank(string id, float scale = 1f)
    {
        // The size must come from the same id that is painted later: the drawings use fixed
        // coordinates, and DrawFish also scales the highlight and the fin gradient by the design
        // width.
        var painting = Find(id);
        return new PixelImage(painting.Width, painting.Height, scale);
    }

    /// <summary>Draws the kind into <paramref name="image"/>, a picture made by <see cref="Blank"/>.</summary>
    public static void Paint(string id, PixelImage image) => Find(id).Draw(image);

    private static Painting Find(string id) =>
        Paintings.TryGetValue(id, out var painting)
            ? painting
            : throw new KeyNotFoundException($"no fish picture for the kind \"{id}\"");

    /// <summary>A kind's drawing with its design size.</summary>
    private sealed record Painting(int Width, int Height, Action<PixelImage> Draw);

    private static void Sardine(PixelImage img)
    {
        var body = Shapes.Ellipse(25, 12, 20, 7);
        // The tail begins at x 41, inside the body that ends at 45, so the two join without a gap.
        // It ends at 54 of 56, which leaves room for the 1.4 units of outline.
        var tail = Shapes.Polygon(41, 12, 54, 4, 51, 12, 54, 20);
        var fin = Shapes.Polygon(22, 6, 30, 2, 33, 6);
        // The markings recolour the body fill and leave fins and tail alone. Here they make a
        // dashed side line: two units dark in every five, from x 15 to 17, 20 to 22 and so on.
        DrawFish(img, body, tail.Union(fin), Rgba.Hex(0x3D6F9E), Rgba.Hex(0xE6EEF5), Rgba.Hex(0x8FB3D1), 12, 10, 2.6f,
            (x, y, c) => y > 11 && y < 13.2f && ((int)x % 5) < 2 && x > 14 ? Rgba.Hex(0x2B4E70) : c);
    }

    private static void Clownfish(PixelImage img)
    {
        var body = Shapes.Ellipse(24, 18, 18, 12);
        var tail = Shapes.Ellipse(46, 12.5f, 6, 5.5f).Union(Shapes.Ellipse(46, 23.5f, 6, 5.5f)).Union(Shapes.Ellipse(42, 18, 4, 5));
        var fins = Shapes.Ellipse(27, 7, 9, 4.5f).Union(Shapes.Ellipse(27, 30, 6, 3.5f));
        var orange = Rgba.Hex(0xFF7A1A);
        DrawFish(img, body, tail.Union(fins), orange, Rgba.Hex(0xFFA04D), Rgba.Hex(0xF26A0A), 11, 15, 3f,
            (x, y, c) =>
            {
                // Three white bands edged in black, like the real fish.
                foreach (var (bx, w) in ClownBands)
                {
                    // The sine bends the bands by up to one unit sideways. All three shift
                    // together, so the gaps between their black edges stay the same at any height.
                    var d = MathF.Abs(x - bx - MathF.Sin(y / 5f));
                    if (d < w)
                    {
                        return Rgba.Hex(0xFFFFFF);
                    }

                    // Tested after the white, so black is left with the outer 1.3 units: the first
                    // band is white to 3.2 from its centre and black to 4.5.
                    if (d < w + 1.3f)
                    {
                        return Rgba.Hex(0x1A1A1A);
                    }
                }

                return c;
            });
    }

    private static void BlueTang(PixelImage img)
    {
        var body = Shapes.Ellipse(26, 21, 19, 14);
        var tail = Shapes.Polygon(42, 21, 56, 9, 52, 21, 56, 33);
        var fins = Shapes.Polygon(12, 12, 22, 5, 36, 6, 42, 14).Union(Shapes.Polygon(14, 30, 24, 37, 36, 36, 40, 28));
        // The tail is left out of the extras because it has its own yellow gradient and brown
        // edge. It is painted afterwards, over the rear of the body.
        DrawFish(img, body, fins, Rgba.Hex(0x1F5FD6), Rgba.Hex(0x3C8CF0), Rgba.Hex(0x16307A), 12, 17, 3f,
            (x, y, c) =>
            {
                // The dark "palette" marking sweeping from the eye to the tail.
                var arc = MathF.Abs(y - (16f + (x - 26f) * (x - 26f) / 60f)) < 2.6f && x > 14 && x < 40;
                // An ellipse with radii 6 and 3 around (31, 22). Its top, at y 19, meets the lower
                // edge of the arc there, so the two read as one marking.
                var blob = (x - 31) * (x - 31) / 36f + (y - 22) * (y - 22) / 9f < 1f;
                return arc || blob ? Rgba.Hex(0x0B1640) : c;
            });
        img.Fill(tail, Painter.Horizontal(Rgba.Hex(0xFFD21F), Rgba.Hex(0xFFB300), 42, 56));
        img.Stroke(tail, 1.2f, Rgba.Hex(0x6B4A00));
    }

    private static void Pufferfish(PixelImage img)
    {
        var body = Shapes.Circle(23, 23, 16);
        var tail = Shapes.Polygon(37, 23, 48, 15, 46, 23, 48, 31);
        // An empty shape, far from every point, for the loop to add spikes to.
        Shape spikes = (_, _) => float.MaxValue;
        for (var i = 0; i < 14; i++)
        {
            var a = i * MathF.Tau / 14f + 0.2f;
            float cx = 23 + MathF.Cos(a) * 16, cy = 23 + MathF.Sin(a) * 16;
            float tx = 23 + MathF.Cos(a) * 21, ty = 23 + MathF.Sin(a) * 21;
            // Leaves out spikes pointing right, where the tail is. Steps 0 and 13 have cosines
            // near 0.98 and 0.97 and are skipped; step 1, at about 0.797, just passes, so 12 of 14
            // remain.
            if (MathF.Cos(a) < 0.8f)
            {
                spikes = spikes.Union(Shapes.Capsule(cx, cy, tx, ty, 0.8f));
            }
        }

        // Painted before the fish so that the body and its outline cover the spike roots.
        img.Fill(spikes, Rgba.Hex(0x8C6A2A));
        DrawFish(img, body, tail, Rgba.Hex(0xC9A548), Rgba.Hex(0xFFF0C2), Rgba.Hex(0xB08A30), 13, 19, 3.6f,
            (x, y, c) =>
            {
                // Shifts alternate rows, six units high, by half the spot spacing of eight: spots
                // centre on x 4, 12, 20 in one row and 8, 16, 24 in the next.
                var sx = x + (y % 12 < 6 ? 0 : 4);
                return y < 24 && (sx % 8 - 4) * (sx % 8 - 4) + (y % 6 - 3) * (y % 6 - 3) < 3.2f ? Rgba.Hex(0x5E4317) : c;
            });
    }

    private static void Mackerel(PixelImage img)
    {
        var body = Shapes.Ellipse(30, 14, 25, 8);
        var tail = Shapes.Polygon(50, 14, 68, 3, 60, 14, 68, 25);
        var fins = Shapes.Polygon(24, 7, 32, 2, 36, 7).Union(Shapes.Polygon(40, 7, 44, 4, 46, 8));
        // Wavy stripes on the back: the sine over x repeats about every 7 units and exceeds 0.55
        // for roughly 2.2 of them, while the inner sine over y makes them wander.
        DrawFish(img, body, tail.Union(fins), Rgba.Hex(0x1E8C7E), Rgba.Hex(0xDDEBE8), Rgba.Hex(0x2F6E66), 12, 12, 2.6f,
            (x, y, c) => y < 13 && MathF.Sin(x * 0.9f + MathF.Sin(y * 1.3f) * 2f) > 0.55f ? Rgba.Hex(0x0C3A35) : c);
    }

    private static void Angelfish(PixelImage img)
    {
        var body = Shapes.Ellipse(22, 30, 15, 14);
        var fins = Shapes.Polygon(12, 22, 30, 2, 36, 3, 32, 26).Union(Shapes.Polygon(12, 38, 30, 58, 36, 57, 32, 34));
        var tail = Shapes.Polygon(35, 30, 48, 20, 45, 30, 48, 40);
        // Bars 3.2 wide, centred on x 13.5, 22.5 and 31.5; the limit at 13 trims the first one on
        // the side of the face.
        DrawFish(img, body, fins.Union(tail), Rgba.Hex(0xD8D3C0), Rgba.Hex(0xFAF7EA), Rgba.Hex(0xBDB59A), 11, 27, 2.8f,
            (x, y, c) => MathF.Abs((x % 9) - 4.5f) < 1.6f && x > 13 ? Rgba.Hex(0x2A2A2A) : c);
        img.Stroke(fins, 1.4f, Rgba.Hex(0x2A2A2A));
    }

    private static void Lanternfish(PixelImage img)
    {
        var body = Shapes.Ellipse(24, 16, 19, 10);
        var tail = Shapes.Polygon(39, 16, 52, 7, 49, 16, 52, 25);
        var fin = Shapes.Polygon(20, 8, 27, 3, 31, 8);
        DrawFish(img, body, tail.Union(fin), Rgba.Hex(0x26324A), Rgba.Hex(0x4B5A78), Rgba.Hex(0x1A2233), 10, 13, 4.2f,
            (x, y, c) =>
            {
                // Rows of glowing photophores along the belly.
                var row = MathF.Abs(y - 21f) < 1.6f || MathF.Abs(y - 17.5f) < 1.2f;
                return row && (int)x % 5 == 0 && x > 12 && x < 38 ? Rgba.Hex(0x7DF9FF) : c;
            });
        img.Fill(Shapes.Circle(9, 19, 2f), Rgba.Hex(0x7DF9FF));
    }

    private static void Swordfish(PixelImage img)
    {
        var body = Shapes.Ellipse(48, 19, 30, 8);
        var bill = Shapes.Polygon(2, 18, 22, 15.5f, 22, 20.5f);
        var fins = Shapes.Polygon(34, 12, 40, 1, 50, 12).Union(Shapes.Polygon(40, 25, 46, 32, 50, 25));
        var tail = Shapes.Polygon(74, 19, 98, 3, 86, 19, 98, 35);
        // The bill counts as body, so it takes the back-to-belly shading. It lies within the
        // body's height and does not stretch that gradient.
        DrawFish(img, body.Union(bill), fins.Union(tail), Rgba.Hex(0x2A3F66), Rgba.Hex(0xC9D3E2), Rgba.Hex(0x1B2A47), 28, 16, 2.8f,
            (x, y, c) => y < 18 && x > 28 ? c.Mix(Rgba.Hex(0x5B3E8E), 0.35f) : c);
    }

    private static void Anglerfish(PixelImage img)
    {
        var body = Shapes.Ellipse(32, 32, 24, 18);
        var tail = Shapes.Polygon(52, 32, 64, 22, 62, 32, 64, 42);
        var stalk = Shapes.Capsule(22, 16, 14, 4, 1.1f).Union(Shapes.Capsule(14, 4, 6, 8, 1.1f));
        var mouth = Shapes.Ellipse(13, 36, 11, 6);
        DrawFish(img, body, tail, Rgba.Hex(0x4A3328), Rgba.Hex(0x7A5A48), Rgba.Hex(0x33221A), 22, 26, 3.4f,
            (x, y, c) => ((int)(x * 0.7f) + (int)(y * 0.7f)) % 7 == 0 ? c.Darker(0.25f) : c);
        // Mouth, teeth and lure follow DrawFish, which would otherwise paint over them; the mouth
        // reaches six units past the front of the body.
        img.Fill(mouth, Rgba.Hex(0x14080A));
        for (var i = 0; i < 6; i++)
        {
            var tx = 5f + i * 3.2f;
            img.Fill(Shapes.Polygon(tx, 31, tx + 2.4f, 31, tx + 1.2f, 35), Rgba.Hex(0xF2EEE0));
            img.Fill(Shapes.Polygon(tx + 1, 41, tx + 3.2f, 41, tx + 2.1f, 37.5f), Rgba.Hex(0xF2EEE0));
        }

        img.Fill(stalk, Rgba.Hex(0x5C4030));
        // The faint halo goes under the bright core, so it does not tint it.
        img.Fill(Shapes.Circle(6, 8, 6f), Rgba.Hex(0xFFF6A0, 0.25f));
        img.Fill(Shapes.Circle(6, 8, 3f), Painter.Radial(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xFFE45C), 6, 8, 3));
    }

    private static void Shark(PixelImage img)
    {
        var body = Shapes.Ellipse(50, 26, 42, 11).Union(Shapes.Polygon(8, 27, 20, 17, 22, 34));
        var fins = Shapes.Polygon(40, 17, 52, 1, 60, 17)
            .Union(Shapes.Polygon(34, 33, 48, 44, 50, 33))
            .Union(Shapes.Polygon(72, 20, 76, 14, 80, 20));
        var tail = Shapes.Polygon(86, 26, 110, 4, 100, 27, 106, 42);
        // Below y 28 the flat belly colour replaces the gradient, giving a hard edge between back
        // and belly.
        DrawFish(img, body, fins.Union(tail), Rgba.Hex(0x6F7F8C), Rgba.Hex(0xF2F4F5), Rgba.Hex(0x58656F), 18, 22, 2.4f,
            (x, y, c) => y > 28 ? Rgba.Hex(0xF2F4F5) : c);
        for (var i = 0; i < 4; i++)
        {
            var gx = 29f + i * 2.6f;
            img.Fill(Shapes.Capsule(gx, 21, gx - 1.2f, 29, 0.55f), Rgba.Hex(0x3B454D));
        }

        img.Fill(Shapes.Capsule(9, 31, 16, 31.5f, 0.6f), Rgba.Hex(0x2A2F33));
    }

    private static void Diamond(PixelImage img)
    {
        var gem = Shapes.Polygon(4, 12, 11, 4, 25, 4, 32, 12, 18, 31);
        img.Fill(gem.Grow(1.5f), Rgba.Hex(0x0B4F6C));
        img.Fill(gem, Painter.Vertical(Rgba.Hex(0xB8F4FF), Rgba.Hex(0x1FA8D8), 4, 31));
        // Cutting the middle triangle out of the lower half leaves the two dark side facets.
        img.Fill(Shapes.Polygon(4, 12, 32, 12, 18, 31).Subtract(Shapes.Polygon(11, 12, 25, 12, 18, 30)), Rgba.Hex(0x1587B8));
        img.Fill(Shapes.Polygon(11, 4, 18, 12, 4, 12), Rgba.Hex(0xE6FCFF));
        img.Fill(Shapes.Polygon(25, 4, 32, 12, 18, 12), Rgba.Hex(0x62D2F2));
        // The facets above cover the gem's rim, so the edge is drawn after them.
        img.Stroke(gem, 1f, Rgba.Hex(0x0B4F6C));
        img.Fill(Shapes.Polygon(12, 8, 13.2f, 6.5f, 14.4f, 8, 13.2f, 9.5f), Rgba.Hex(0xFFFFFF));
    }

    /// <summary>
    /// The common build of a fish: a dark outline around the whole silhouette, fins and tail, the body shaded
    /// from back to belly with the kind's markings, a soft highlight, the gill line and the eye.
    /// </summary>
    private static void DrawFish(
        PixelImage img, Shape body, Shape extras, Rgba back, Rgba belly, Rgba finColor, float eyeX, float eyeY, float eyeR,
        Func<float, float, Rgba, Rgba> markings)
    {
        var silhouette = body.Union(extras);
        var outline = back.Darker(0.65f);
        img.Fill(silhouette.Grow(1.4f), outline);
        img.Fill(extras, Painter.Horizontal(finColor.Lighter(0.15f), finColor, 0, img.DesignWidth));
        // Measured on the body without the extras, so a tall fin does not stretch the shading. For
        // the sardine this gives 5 and 19.
        var top = BodyTop(body, img);
        var bottom = BodyBottom(body, img);
        var shade = Painter.Vertical(back, belly, top, bottom);
        img.Fill(body, (x, y) => markings(x, y, shade(x, y)));
        img.Fill(body.Intersect(Shapes.Ellipse(eyeX + (img.DesignWidth * 0.25f), top + (bottom - top) * 0.25f, img.DesignWidth * 0.28f, (bottom - top) * 0.16f)),
            new Rgba(1f, 1f, 1f, 0.22f));
        img.Fill(Shapes.Capsule(eyeX + eyeR * 2.4f, eyeY - eyeR * 1.4f, eyeX + eyeR * 2.0f, eyeY + eyeR * 2.4f, 0.55f).Intersect(body),
            outline.WithAlpha(0.7f));
        img.Fill(Shapes.Circle(eyeX, eyeY, eyeR + 0.8f), outline);
        img.Fill(Shapes.Circle(eyeX, eyeY, eyeR), Rgba.Hex(0xFFFFFF));
        // The pupil sits left of the eye's centre, so the fish looks the way it faces.
        img.Fill(Shapes.Circle(eyeX - eyeR * 0.2f, eyeY, eyeR * 0.55f), Rgba.Hex(0x101010));
        img.Fill(Shapes.Circle(eyeX - eyeR * 0.45f, eyeY - eyeR * 0.3f, MathF.Max(0.6f, eyeR * 0.2f)), Rgba.Hex(0xFFFFFF));
    }

    private static float BodyTop(Shape body, PixelImage img)
    {
        for (var y = 0; y < img.DesignHeight; y++)
        {
            for (var x = 0; x < img.DesignWidth; x++)
            {
                // Samples the middle of each unit cell; the first row with a hit gives the top
                // edge. With no hit the result is 0, and BodyBottom then gives the full height, so
                // the gradient spans the picture.
                if (body(x + 0.5f, y + 0.5f) < 0f)
                {
                    return y;
                }
            }
        }

        return 0f;
    }

    private static float BodyBottom(Shape body, PixelImage img)
    {
        for (var y = img.DesignHeight - 1; y >= 0; y--)
        {
            for (var x = 0; x < img.DesignWidth; x++)
            {
                if (body(x + 0.5f, y + 0.5f) < 0f)
                {
                    // The lower edge of the row, not its index: the sardine's last row is 18, so
                    // the bottom is 19.
                    return y + 1f;
                }
            }
        }

        return img.DesignHeight;
    }
}
