namespace Deepcast.Game.Scene.Art;

/// <summary>A paint colour of the art generators, four channels from 0 to 1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    /// <summary>A colour from a 0xRRGGBB number.</summary>
    public static Rgba Hex(uint rgb, float alpha = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    /// <summary>The colour <paramref name="t"/> of the way toward <paramref name="other"/>.</summary>
    public Rgba Mix(Rgba other, float t) =>
        new(R + (other.R - R) * t, G + (other.G - G) * t, B + (other.B - B) * t, A + (other.A - A) * t);

    /// <summary>A darker shade (0 keeps the colour, 1 is black).</summary>
    public Rgba Darker(float amount) => Mix(new Rgba(0f, 0f, 0f, A), amount);

    /// <summary>A lighter shade (0 keeps the colour, 1 is white).</summary>
    public Rgba Lighter(float amount) => Mix(new Rgba(1f, 1f, 1f, A), amount);

    /// <summary>The same colour with another alpha.</summary>
    public Rgba WithAlpha(float alpha) => this with { A = alpha };
}
