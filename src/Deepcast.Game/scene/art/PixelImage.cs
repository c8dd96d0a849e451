namespace Deepcast.Game.Scene.Art;

/// <summary>
/// A picture drawn by code: straight RGBA bytes, row 0 at the top. The art generators paint into it with
/// soft-edged shapes in design units; <see cref="Scale"/> pixels make one design unit, so the same drawing
/// comes out sharp at any resolution. The scene turns it into an engine sprite.
/// </summary>
public sealed class PixelImage
{
    /// <summary>Creates a transparent picture of the given design size, <paramref name="scale"/> pixels per design unit.</summary>
    public PixelImage(int designWidth, int designHeight, float scale = 1f)
    {
        if (designWidth <= 0 || designHeight <= 0 || !(scale > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(designWidth), $"a picture needs a positive size, got {designWidth}x{designHeight} at scale {scale}");
        }

        DesignWidth = designWidth;
        DesignHeight = designHeight;
        Scale = scale;
        Width = Math.Max(1, (int)MathF.Ceiling(designWidth * scale));
        Height = Math.Max(1, (int)MathF.Ceiling(designHeight * scale));
        Rgba = new byte[Width * Height * 4];
    }

    /// <summary>Width in design units, the coordinates the drawing code uses.</summary>
    public int DesignWidth { get; }

    /// <summary>Height in design units.</summary>
    public int DesignHeight { get; }

    /// <summary>Pixels per design unit.</summary>
    public float Scale { get; }

    /// <summary>Width in pixels.</summary>
    public int Width { get; }

    /// <summary>Height in pixels.</summary>
    public int Height { get; }

    /// <summary>The pixels, four bytes each (red, green, blue, alpha), row by row from the top.</summary>
    public byte[] Rgba { get; }

    /// <summary>The colour of one pixel.</summary>
    public Rgba Get(int x, int y)
    {
        var i = Index(x, y);
        return new Rgba(Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f, Rgba[i + 3] / 255f);
    }

    /// <summary>Lays <paramref name="color"/> over the pixel with the given coverage (0 to 1), "source over" blending.</summary>
    public void Blend(int x, int y, Rgba color, float coverage)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }

        var a = Math.Clamp(color.A * coverage, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }

        var pixel = Rgba.AsSpan(Index(x, y), 4);
        var da = pixel[3] / 255f;
        var outA = a + da * (1f - a);
        pixel[0] = Over(color.R, pixel[0], a, da, outA);
        pixel[1] = Over(color.G, pixel[1], a, da, outA);
        pixel[2] = Over(color.B, pixel[2], a, da, outA);
        pixel[3] = ToByte(outA);
    }

    private static byte Over(float src, byte dst, float a, float da, float outA) =>
        ToByte((src * a + dst / 255f * da * (1f - a)) / outA);

    /// <summary>Number of pixels whose alpha is above <paramref name="threshold"/>.</summary>
    public int CountOpaque(float threshold = 0.5f)
    {
        var limit = (byte)(threshold * 255f);
        var count = 0;
        for (var i = 3; i < Rgba.Length; i += 4)
        {
            if (Rgba[i] > limit)
            {
                count++;
            }
        }

        return count;
    }

    private int Index(int x, int y) => (y * Width + x) * 4;

    private static byte ToByte(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
