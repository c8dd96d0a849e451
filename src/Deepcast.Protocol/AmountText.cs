using System.Globalization;
using System.Numerics;

namespace Deepcast.Protocol;

/// <summary>
/// Amounts on the wire. The game reads an amount as a number (digits, "." as decimal point, "," as
/// thousands separator, "-"), optionally followed by a magnitude name such as "K" or "aa", so amounts are
/// written as plain digits: never in exponent notation, which the game would read as zero.
/// </summary>
public static class AmountText
{
    private const string ThSuffix = "ᵗʰ";

    /// <summary>
    /// The largest money or diamond balance the game holds without loss of range: it reads its balances through
    /// single precision, so anything larger would come back as this value.
    /// </summary>
    public const double MaxBalance = float.MaxValue;

    /// <summary>
    /// The plain text of a finite amount: whole values as all their digits (1e20 gives
    /// "100000000000000000000"), others as a fixed-point decimal; culture-invariant.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">The value is not finite.</exception>
    public static string Format(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "An amount must be finite.");
        if (value == Math.Floor(value)) return new BigInteger(value).ToString(CultureInfo.InvariantCulture);
        return value.ToString("0.###############", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// True when the game's amount text parse accepts <paramref name="text"/>: after trimming, a number directly
    /// followed by a name, or separated from it by one blank, or alone; the name is "K", "M", "B", "T" or up to
    /// seven lowercase letters, optionally ending in "ᵗʰ".
    /// </summary>
    public static bool IsReadable(string? text) => TryParts(text, out _, out _);

    /// <summary>
    /// The value of an amount text the game reads (<see cref="IsReadable"/>): its number times 1000 to the power of
    /// its name's magnitude ("5K" is 5000); false, with 0, for a text the game reads as zero.
    /// </summary>
    public static bool TryRead(string? text, out double value)
    {
        value = 0;
        if (!TryParts(text, out var number, out var magnitude)) return false;
        value = number * Math.Pow(1000, magnitude);
        return true;
    }

    private static bool TryParts(string? text, out double number, out int magnitude)
    {
        (number, magnitude) = (0, 0);
        if (text is null) return false;
        text = text.Trim();
        var numberLength = 0;
        while (numberLength < text.Length && (char.IsAsciiDigit(text[numberLength]) || text[numberLength] is '.' or ',' or '-')) numberLength++;
        if (numberLength == 0) return false;
        if (!double.TryParse(text.AsSpan(0, numberLength), NumberStyles.AllowThousands | NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out number) || !double.IsFinite(number))
        {
            return false;
        }

        var name = text[numberLength..];
        if (name.Length == 0) return true;
        if (name[0] == ' ') name = name[1..];
        return TryMagnitude(name, out magnitude);
    }

    // "K" to "T" are 1 to 4; then a to z, aa to zz and so on (bijective base 26) from 5; "ᵗʰ" makes it negative.
    private static bool TryMagnitude(string name, out int magnitude)
    {
        var sign = 1;
        if (name.EndsWith(ThSuffix, StringComparison.Ordinal))
        {
            name = name[..^ThSuffix.Length];
            sign = -1;
        }
        magnitude = "KMBT".IndexOf(name, StringComparison.Ordinal) + 1;
        if (name.Length == 1 && magnitude > 0)
        {
            magnitude *= sign;
            return true;
        }
        if (name.Length is < 1 or > 7 || !name.All(char.IsAsciiLetterLower)) return false;
        long index = 0;
        foreach (var letter in name) index = index * 26 + (letter - 'a' + 1);
        magnitude = sign * (int)(index + 4);
        return true;
    }
}
