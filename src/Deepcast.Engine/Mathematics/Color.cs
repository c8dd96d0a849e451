using System.Globalization;

namespace Deepcast.Engine.Mathematics;

/// <summary>A colour with red, green, blue and alpha channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 1f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>A colour from 0..255 channel bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Reads "RRGGBB" or "RRGGBBAA", with or without a leading "#".</summary>
    /// <exception cref="FormatException">The text is not such a colour.</exception>
    public static Color FromHex(string hex) =>
        TryParseHex(hex, out var color) ? color : throw new FormatException($"\"{hex}\" is not a colour of the form #RRGGBB or #RRGGBBAA.");

    /// <summary>Reads "RRGGBB" or "RRGGBBAA", with or without a leading "#".</summary>
    public static bool TryParseHex(string? hex, out Color color)
    {
        color = default;
        if (hex is null)
            return false;
        var digits = hex.AsSpan().Trim();
        if (digits.StartsWith("#"))
            digits = digits[1..];
        if (digits.Length is not (6 or 8))
            return false;
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        if (digits.Length == 6)
            value = (value << 8) | 0xFF;
        color = FromBytes((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>Linear blend with <paramref name="t"/> clamped to 0..1.</summary>
    public static Color Lerp(Color from, Color to, float t) => LerpUnclamped(from, to, Math.Clamp(t, 0f, 1f));

    /// <summary>Linear blend that extrapolates beyond 0..1 (eases that overshoot need it).</summary>
    public static Color LerpUnclamped(Color from, Color to, float t) => new(
        from.R + (to.R - from.R) * t,
        from.G + (to.G - from.G) * t,
        from.B + (to.B - from.B) * t,
        from.A + (to.A - from.A) * t);

    /// <summary>The same colour with another alpha.</summary>
    public Color WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>The channels as 0..255 bytes, clamped and rounded.</summary>
    public (byte R, byte G, byte B, byte A) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
