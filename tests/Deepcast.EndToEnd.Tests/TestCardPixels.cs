using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// Where the host's test card puts things, in play-area pixels of the 540×960 design size, and the colours
/// expected there. The play area may sit inside letterbox bars: <see cref="OffsetX"/> and <see cref="OffsetY"/> move the points.
/// </summary>
public sealed record TestCardPixels(int OffsetX, int OffsetY, float Scale = 1f)
{
    public static readonly Rgb Background = Rgb.FromUnit(0.10f, 0.35f, 0.55f);
    public static readonly Rgb Red = new(255, 0, 0);
    public static readonly Rgb Green = new(0, 255, 0);
    public static readonly Rgb Blue = new(0, 0, 255);
    public static readonly Rgb Yellow = new(255, 255, 0);
    public static readonly Rgb White = new(255, 255, 255);
    public static readonly Rgb Orange = Rgb.FromUnit(1f, 0.5f, 0f);
    public static readonly Rgb Purple = Rgb.FromUnit(0.5f, 0f, 0.5f);
    public static readonly Rgb Magenta = new(255, 0, 255);
    public static readonly Rgb Cyan = new(0, 255, 255);
    public static readonly Rgb DarkGrey = Rgb.FromUnit(0.2f, 0.2f, 0.2f);

    /// <summary>Half white over the background.</summary>
    public static Rgb HalfWhite => new((byte)((Background.R + 255) / 2), (byte)((Background.G + 255) / 2), (byte)((Background.B + 255) / 2));

    /// <summary>A design-size point in window pixels.</summary>
    public (int X, int Y) At(int x, int y) => (OffsetX + (int)MathF.Round(x * Scale), OffsetY + (int)MathF.Round(y * Scale));

    /// <summary>The colour of the capture at a design-size point.</summary>
    public Rgb In(RgbImage capture, int x, int y)
    {
        var (px, py) = At(x, y);
        return capture.At(px, py);
    }
}
