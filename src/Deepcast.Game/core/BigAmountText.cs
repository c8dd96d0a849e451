using System.Globalization;

namespace Deepcast.Game.Core;

/// <summary>
/// The text forms of <see cref="BigAmount"/>. Magnitude names: none for 0, "K", "M", "B", "T" for 1 to 4,
/// then lowercase names by length and alphabet ("a" to "z" for 5 to 30, "aa" to "zz" for 31 to 706, "aaa"
/// and on); a negative magnitude is the name of its absolute value followed by "ᵗʰ".
/// </summary>
internal static class BigAmountText
{
    private const string FractionSuffix = "ᵗʰ";
    private const string ShortNames = "KMBT";
    private const int MaxNameLetters = 7;
    private const int SignificantDigits = 3;

    /// <summary>Enough room for a sign, 15 significant digits with a point and exponent, or a name.</summary>
    private const int MaxTextLength = 40;

    private static readonly int[] PowersOfTen = [1, 10, 100];

    /// <summary>The display text of an amount; allocates only the returned string.</summary>
    public static string Format(BigAmount amount)
    {
        Span<char> buffer = stackalloc char[MaxTextLength];
        var length = Write(amount, buffer);
        return new string(buffer[..length]);
    }

    /// <summary>Writes the display text of an amount into <paramref name="destination"/>; false when it does not fit.</summary>
    public static bool TryWrite(BigAmount amount, Span<char> destination, out int written)
    {
        Span<char> buffer = stackalloc char[MaxTextLength];
        var length = Write(amount, buffer);
        written = 0;
        if (!buffer[..length].TryCopyTo(destination))
        {
            return false;
        }
        written = length;
        return true;
    }

    /// <summary>The name of a magnitude ("", "K", "a", "aa", "Kᵗʰ" …).</summary>
    public static string MagnitudeName(int magnitude)
    {
        Span<char> buffer = stackalloc char[MaxTextLength];
        var length = WriteName(magnitude, buffer);
        return new string(buffer[..length]);
    }

    /// <summary>Reads "number", "numberName" or "number name"; anything else gives zero and false.</summary>
    public static bool TryParse(string? text, out BigAmount amount)
    {
        amount = BigAmount.Zero;
        if (text is null)
        {
            return false;
        }
        var trimmed = text.AsSpan().Trim();
        var numberLength = 0;
        while (numberLength < trimmed.Length && IsNumberChar(trimmed[numberLength]))
        {
            numberLength++;
        }
        if (numberLength == 0 || !TryReadNumber(trimmed[..numberLength], out var number))
        {
            return false;
        }
        var rest = trimmed[numberLength..];
        var magnitude = 0;
        if (!rest.IsEmpty)
        {
            if (rest[0] == ' ')
            {
                rest = rest[1..];
            }
            if (!TryReadName(rest, out magnitude))
            {
                return false;
            }
        }
        amount = new BigAmount(number, magnitude);
        return true;
    }

    private static int Write(BigAmount amount, Span<char> buffer)
    {
        var coefficient = amount.Coefficient;
        var magnitude = amount.Magnitude;
        if (magnitude == 0 || (magnitude == 1 && coefficient < 1))
        {
            // Below a thousand the plain number reads better ("500", not "0.50K").
            var plain = magnitude == 0 ? coefficient : coefficient * 1000;
            plain.TryFormat(buffer, out var written, "G15", CultureInfo.InvariantCulture);
            return written;
        }
        var length = 0;
        if (coefficient < 0)
        {
            buffer[length++] = '-';
        }
        var absolute = Math.Abs(coefficient);
        var integerPart = (int)Math.Truncate(absolute);
        integerPart.TryFormat(buffer[length..], out var integerLength, default, CultureInfo.InvariantCulture);
        length += integerLength;
        var fractionDigits = SignificantDigits - integerLength;
        if (fractionDigits > 0)
        {
            // Truncated, not rounded: 2.2999… K shows 2.29K.
            var fraction = (int)((absolute - integerPart) * PowersOfTen[fractionDigits]);
            if (fraction != 0)
            {
                buffer[length++] = '.';
                var format = fractionDigits == 1 ? "D1" : "D2";
                fraction.TryFormat(buffer[length..], out var fractionLength, format, CultureInfo.InvariantCulture);
                length += fractionLength;
            }
        }
        return length + WriteName(magnitude, buffer[length..]);
    }

    private static int WriteName(int magnitude, Span<char> buffer)
    {
        if (magnitude == 0)
        {
            return 0;
        }
        var absolute = Math.Abs((long)magnitude);
        int length;
        if (absolute <= ShortNames.Length)
        {
            buffer[0] = ShortNames[(int)absolute - 1];
            length = 1;
        }
        else
        {
            // Bijective base 26: a … z, aa … zz, aaa …
            var index = absolute - ShortNames.Length - 1;
            length = 0;
            do
            {
                buffer[length++] = (char)('a' + index % 26);
                index = index / 26 - 1;
            }
            while (index >= 0);
            buffer[..length].Reverse();
        }
        if (magnitude < 0)
        {
            FractionSuffix.AsSpan().CopyTo(buffer[length..]);
            length += FractionSuffix.Length;
        }
        return length;
    }

    private static bool IsNumberChar(char c) => char.IsAsciiDigit(c) || c is '.' or ',' or '-';

    // Read in double precision: the server writes amounts as the exact digits of a double, and a narrower
    // reading would move a balance above 2^24 at every restore.
    private static bool TryReadNumber(ReadOnlySpan<char> text, out double number)
    {
        const NumberStyles style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint
            | NumberStyles.AllowThousands;
        return double.TryParse(text, style, CultureInfo.InvariantCulture, out number) && double.IsFinite(number);
    }

    private static bool TryReadName(ReadOnlySpan<char> name, out int magnitude)
    {
        magnitude = 0;
        var negative = name.EndsWith(FractionSuffix, StringComparison.Ordinal);
        if (negative)
        {
            name = name[..^FractionSuffix.Length];
        }
        if (name.IsEmpty)
        {
            return false;
        }
        long value;
        if (name.Length == 1 && ShortNames.Contains(name[0]))
        {
            value = ShortNames.IndexOf(name[0]) + 1;
        }
        else
        {
            if (name.Length > MaxNameLetters)
            {
                return false;
            }
            value = 0;
            foreach (var c in name)
            {
                if (!char.IsAsciiLetterLower(c))
                {
                    return false;
                }
                value = value * 26 + (c - 'a' + 1);
            }
            value += ShortNames.Length;
            if (value > int.MaxValue)
            {
                return false;
            }
        }
        magnitude = (int)(negative ? -value : value);
        return true;
    }
}
