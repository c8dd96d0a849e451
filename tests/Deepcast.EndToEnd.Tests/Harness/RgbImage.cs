namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>A captured frame: 8-bit red, green and blue per pixel, row 0 at the top.</summary>
public sealed class RgbImage
{
    /// <summary>Wraps <paramref name="pixels"/> (three bytes a pixel, row by row).</summary>
    public RgbImage(int width, int height, byte[] pixels)
    {
        if (pixels.Length != width * height * 3)
        {
            throw new ArgumentException($"expected {width * height * 3} bytes for {width}x{height}, got {pixels.Length}");
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixel bytes.</summary>
    public byte[] Pixels { get; }

    /// <summary>One pixel.</summary>
    public Rgb At(int x, int y)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the {Width}x{Height} capture");
        }
        var i = (y * Width + x) * 3;
        return new Rgb(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    /// <summary>The mean colour of a rectangle.</summary>
    public Rgb Average(int x, int y, int width, int height)
    {
        long r = 0, g = 0, b = 0;
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                var c = At(px, py);
                r += c.R;
                g += c.G;
                b += c.B;
            }
        }
        var n = (long)width * height;
        return new Rgb((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }

    /// <summary>How many pixels of a rectangle lie within <paramref name="tolerance"/> of <paramref name="color"/>.</summary>
    public int CountNear(Rgb color, int tolerance, int x, int y, int width, int height)
    {
        var count = 0;
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                if (At(px, py).IsNear(color, tolerance))
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>How many pixels of a rectangle differ clearly (by more than 60 in a channel) from <paramref name="other"/>'s.</summary>
    public int CountDiffering(RgbImage other, int x, int y, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(other);
        var count = 0;
        for (var py = y; py < y + height; py++)
        {
            for (var px = x; px < x + width; px++)
            {
                if (At(px, py).DistanceTo(other.At(px, py)) > 60)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>A copy of a rectangle of this image.</summary>
    public RgbImage Crop(int x, int y, int width, int height)
    {
        var pixels = new byte[width * height * 3];
        for (var row = 0; row < height; row++)
        {
            Array.Copy(Pixels, ((y + row) * Width + x) * 3, pixels, row * width * 3, width * 3);
        }
        return new RgbImage(width, height, pixels);
    }
}

/// <summary>One 8-bit colour.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    /// <summary>Every channel differs by at most <paramref name="tolerance"/>.</summary>
    public bool IsNear(Rgb other, int tolerance) =>
        Math.Abs(R - other.R) <= tolerance && Math.Abs(G - other.G) <= tolerance && Math.Abs(B - other.B) <= tolerance;

    /// <summary>The largest channel difference.</summary>
    public int DistanceTo(Rgb other) => Math.Max(Math.Abs(R - other.R), Math.Max(Math.Abs(G - other.G), Math.Abs(B - other.B)));

    /// <summary>A colour from 0 to 1 channels, as the engine writes them.</summary>
    public static Rgb FromUnit(float r, float g, float b) =>
        new((byte)MathF.Round(r * 255f), (byte)MathF.Round(g * 255f), (byte)MathF.Round(b * 255f));

    /// <inheritdoc/>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}";
}
