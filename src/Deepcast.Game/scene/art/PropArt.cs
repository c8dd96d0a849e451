using Deepcast.Game.Dive;

namespace Deepcast.Game.Scene.Art;

/// <summary>The pictures of everything that is not a fish: tackle, pick-ups, icons, panels and the power meter.</summary>
public static class PropArt
{
    /// <summary>The lure: a red-and-white spoon with a treble hook below it.</summary>
    public static PixelImage Lure()
    {
        var img = new PixelImage(24, 40);
        img.Fill(Shapes.Circle(12, 3, 2.2f).Subtract(Shapes.Circle(12, 3, 1f)), Rgba.Hex(0xB0B8C0));
        var spoon = Shapes.Ellipse(12, 15, 6.5f, 10);
        img.Fill(spoon.Grow(1.2f), Rgba.Hex(0x4A0E0E));
        img.Fill(spoon, (x, y) => y < 15 ? Rgba.Hex(0xE53935) : Rgba.Hex(0xFFFFFF));
        img.Fill(Shapes.Ellipse(10, 11, 2, 4), new Rgba(1, 1, 1, 0.55f));
        img.Fill(Shapes.Capsule(12, 25, 12, 32, 0.9f), Rgba.Hex(0x9EA7AE));
        foreach (var dx in new[] { -1f, 1f })
        {
            var hook = Shapes.Circle(12 + dx * 3.2f, 33, 3.4f).Subtract(Shapes.Circle(12 + dx * 3.2f, 33, 2.2f))
                .Subtract(Shapes.RoundedRect(0, 24, 24, 32.5f, 0));
            img.Fill(hook, Rgba.Hex(0x9EA7AE));
            img.Fill(Shapes.Polygon(12 + dx * 6.6f, 33, 12 + dx * 5.4f, 29, 12 + dx * 6.2f, 29), Rgba.Hex(0x9EA7AE));
        }

        return img;
    }

    /// <summary>The tip of the rod over the water, the line's first point at its top end.</summary>
    public static PixelImage RodTip()
    {
        var img = new PixelImage(80, 20);
        img.Fill(Shapes.Capsule(2, 17, 76, 3, 1.6f), Painter.Horizontal(Rgba.Hex(0x6D4C2F), Rgba.Hex(0xC8A27A), 0, 80));
        img.Fill(Shapes.Capsule(2, 17, 28, 12, 2.6f), Rgba.Hex(0x2E2A28));
        foreach (var x in new[] { 40f, 58f, 74f })
        {
            var y = 17 - (x - 2) * 14f / 74f;
            img.Fill(Shapes.Circle(x, y - 2.2f, 1.8f).Subtract(Shapes.Circle(x, y - 2.2f, 0.9f)), Rgba.Hex(0xD0D5DA));
        }

        return img;
    }

    /// <summary>An air bubble: a clear ring with a bright glint.</summary>
    public static PixelImage Bubble(int size = 16)
    {
        var img = new PixelImage(size, size);
        var c = size / 2f;
        img.Fill(Shapes.Circle(c, c, c - 1), Painter.Radial(new Rgba(1, 1, 1, 0.05f), new Rgba(0.8f, 0.95f, 1f, 0.35f), c, c, c));
        img.Stroke(Shapes.Circle(c, c, c - 1), 1.3f, new Rgba(0.9f, 0.98f, 1f, 0.85f));
        img.Fill(Shapes.Ellipse(c - c * 0.35f, c - c * 0.35f, c * 0.22f, c * 0.14f), new Rgba(1, 1, 1, 0.95f));
        return img;
    }

    /// <summary>A gold coin with a rim and an embossed "$".</summary>
    public static PixelImage Coin(int size = 32)
    {
        var img = new PixelImage(size, size);
        var c = size / 2f;
        var r = c - 1;
        img.Fill(Shapes.Circle(c, c, r), Rgba.Hex(0x9C6A00));
        img.Fill(Shapes.Circle(c, c, r - size / 16f), Painter.Vertical(Rgba.Hex(0xFFE680), Rgba.Hex(0xF0A800), 0, size));
        img.Stroke(Shapes.Circle(c, c, r * 0.72f), size / 24f, Rgba.Hex(0xC88A00));
        var s = size / 32f;
        var dollar = Shapes.Capsule(c + 4 * s, c - 5 * s, c - 3 * s, c - 5 * s, 1.6f * s)
            .Union(Shapes.Capsule(c - 4 * s, c - 4 * s, c + 4 * s, c + 4 * s, 1.6f * s))
            .Union(Shapes.Capsule(c + 3 * s, c + 5 * s, c - 4 * s, c + 5 * s, 1.6f * s))
            .Union(Shapes.Capsule(c, c - 8 * s, c, c + 8 * s, 1.1f * s));
        img.Fill(dollar, Rgba.Hex(0xB07800));
        img.Fill(Shapes.Ellipse(c - r * 0.35f, c - r * 0.45f, r * 0.3f, r * 0.15f), new Rgba(1, 1, 1, 0.5f));
        return img;
    }

    /// <summary>The diamond currency icon (the pick-up's gem, drawn at icon size).</summary>
    public static PixelImage DiamondIcon() => FishArt.Draw(FishesManager.DiamondId);

    /// <summary>One energy unit: a lightning bolt in a round badge.</summary>
    public static PixelImage Energy(int size = 40)
    {
        var img = new PixelImage(size, size);
        var c = size / 2f;
        img.Fill(Shapes.Circle(c, c, c - 1), Rgba.Hex(0x1E3A5F));
        img.Fill(Shapes.Circle(c, c, c - 3), Painter.Vertical(Rgba.Hex(0x3D7CC9), Rgba.Hex(0x244D85), 0, size));
        var s = size / 40f;
        var bolt = Shapes.Polygon(c + 3 * s, c - 14 * s, c - 9 * s, c + 2 * s, c - 1 * s, c + 2 * s, c - 4 * s, c + 14 * s,
            c + 9 * s, c - 3 * s, c + 1 * s, c - 3 * s);
        img.Fill(bolt.Grow(1.2f * s), Rgba.Hex(0x7A4B00));
        img.Fill(bolt, Painter.Vertical(Rgba.Hex(0xFFF27A), Rgba.Hex(0xFFB300), c - 14 * s, c + 14 * s));
        return img;
    }

    /// <summary>A rounded panel with a darker border, drawn at the pixel size it is shown at.</summary>
    public static PixelImage Panel(int width, int height, Rgba fill, Rgba border, float radius = 14f)
    {
        var img = new PixelImage(width, height);
        var outer = Shapes.RoundedRect(0.5f, 0.5f, width - 0.5f, height - 0.5f, radius);
        img.Fill(outer, border);
        img.Fill(outer.Grow(-3f), Painter.Vertical(fill.Lighter(0.12f), fill, 0, height));
        return img;
    }

    /// <summary>The bar of the power meter: red at the weak left end through yellow to green at full power.</summary>
    public static PixelImage PowerBar(int width = 400, int height = 36)
    {
        var img = new PixelImage(width, height);
        var bar = Shapes.RoundedRect(1, 1, width - 1, height - 1, height / 2f - 1);
        img.Fill(bar, Rgba.Hex(0x1B2430));
        img.Fill(bar.Grow(-4f), (x, y) =>
        {
            var t = x / width;
            var color = t < 0.5f
                ? Rgba.Hex(0xE53935).Mix(Rgba.Hex(0xFDD835), t * 2f)
                : Rgba.Hex(0xFDD835).Mix(Rgba.Hex(0x43A047), (t - 0.5f) * 2f);
            return y < height * 0.4f ? color.Lighter(0.25f) : color;
        });
        for (var i = 1; i < 10; i++)
        {
            var x = i * width / 10f;
            img.Fill(Shapes.Capsule(x, height * 0.65f, x, height - 6, 0.8f), new Rgba(0, 0, 0, 0.35f));
        }

        return img;
    }

    /// <summary>The meter's pointer: a white arrow pointing down at the bar.</summary>
    public static PixelImage PowerPointer(int width = 28, int height = 56)
    {
        var img = new PixelImage(width, height);
        var c = width / 2f;
        var arrow = Shapes.Polygon(2, 2, width - 2, 2, c, 20).Union(Shapes.Capsule(c, 14, c, height - 4, 2.5f));
        img.Fill(arrow.Grow(1.6f), Rgba.Hex(0x101820));
        img.Fill(arrow, Rgba.Hex(0xFFFFFF));
        return img;
    }

    /// <summary>The end stops of the meter: a short rounded post.</summary>
    public static PixelImage PowerLimit(int width = 10, int height = 48)
    {
        var img = new PixelImage(width, height);
        var post = Shapes.RoundedRect(1, 1, width - 1, height - 1, width / 2f - 1);
        img.Fill(post, Rgba.Hex(0x101820));
        img.Fill(post.Grow(-2f), Rgba.Hex(0xCFD8DC));
        return img;
    }

    /// <summary>The marker near the bottom of a throw: a dashed line with a depth flag.</summary>
    public static PixelImage LimitMarker(int width = 256, int height = 24)
    {
        var img = new PixelImage(width, height);
        for (var x = 2f; x < width - 2; x += 16f)
        {
            img.Fill(Shapes.Capsule(x, height / 2f, MathF.Min(x + 8f, width - 2), height / 2f, 1.5f), new Rgba(1, 1, 1, 0.55f));
        }

        img.Fill(Shapes.Polygon(width - 30, 3, width - 6, height / 2f, width - 30, height - 3), Rgba.Hex(0xFF7043, 0.9f));
        return img;
    }

    /// <summary>The hook shown at the lure during a throw: a silver J with a barb.</summary>
    public static PixelImage Hook(int size = 32)
    {
        var img = new PixelImage(size, size);
        var s = size / 32f;
        var shank = Shapes.Capsule(20 * s, 3 * s, 20 * s, 20 * s, 1.8f * s);
        var bend = Shapes.Circle(14 * s, 20 * s, 7.5f * s).Subtract(Shapes.Circle(14 * s, 20 * s, 4.5f * s))
            .Subtract(Shapes.RoundedRect(0, 0, size, 20 * s, 0));
        var barb = Shapes.Polygon(5 * s, 20 * s, 9.5f * s, 20 * s, 6.5f * s, 12 * s);
        var eye = Shapes.Circle(20 * s, 3.5f * s, 2.6f * s).Subtract(Shapes.Circle(20 * s, 3.5f * s, 1.2f * s));
        var hook = shank.Union(bend).Union(barb).Union(eye);
        img.Fill(hook.Grow(1.2f * s), Rgba.Hex(0x263238));
        img.Fill(hook, Painter.Horizontal(Rgba.Hex(0xECEFF1), Rgba.Hex(0x90A4AE), 0, size));
        return img;
    }

    /// <summary>A soft shaft of sunlight that fades downward, laid over the shallow water.</summary>
    public static PixelImage LightRay(int width = 64, int height = 256)
    {
        var img = new PixelImage(width, height);
        var ray = Shapes.Polygon(width * 0.35f, 0, width * 0.65f, 0, width, height, 0, height);
        img.Fill(ray, (x, y) => new Rgba(1f, 1f, 0.9f, 0.16f * (1f - y / height) * (1f - MathF.Abs(x / width - 0.5f) * 2f)));
        return img;
    }

    /// <summary>The water line seen from just below: a band of light waves, transparent underneath.</summary>
    public static PixelImage Surface(int width = 256, int height = 48)
    {
        var img = new PixelImage(width, height);
        Shape water = (x, y) => y - (14f + 3f * MathF.Sin(x / width * MathF.Tau * 4f));
        img.Fill(Shapes.RoundedRect(0, 0, width, height, 0).Intersect(water), Rgba.Hex(0xBDE9FF));
        img.Fill(Shapes.RoundedRect(0, 0, width, height, 0).Intersect((x, y) => -water(x, y)), (_, y) => new Rgba(1f, 1f, 1f, 0.35f * MathF.Max(0f, 1f - (y - 14f) / 30f)));
        return img;
    }

    /// <summary>The sky over the water: pale at the horizon, deeper blue above.</summary>
    public static PixelImage Sky(int width = 8, int height = 128)
    {
        var img = new PixelImage(width, height);
        img.Fill(Shapes.RoundedRect(-1, -1, width + 1, height + 1, 0), Painter.Vertical(Rgba.Hex(0x4A90D9), Rgba.Hex(0xDDF3FF), 0, height));
        return img;
    }

    /// <summary>A star burst of soft rays, laid behind a newly discovered kind.</summary>
    public static PixelImage Burst(int size = 128)
    {
        var img = new PixelImage(size, size);
        var c = size / 2f;
        img.Fill(Shapes.Circle(c, c, c - 1), (x, y) =>
        {
            var angle = MathF.Atan2(y - c, x - c);
            var r = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
            var ray = MathF.Pow(MathF.Max(0f, MathF.Cos(angle * 6f)), 0.5f) * 0.5f + 0.25f;
            return new Rgba(1f, 0.93f, 0.55f, ray * (1f - r) * (1f - r));
        });
        return img;
    }
}
