namespace Deepcast.Game.Core;

/// <summary>
/// An amount of money, diamonds, redeem, a price or a fish's worth, held as a coefficient and a
/// magnitude (a power of 1000): the value is <c>Coefficient × 1000^Magnitude</c>. Every value is kept
/// normalised: zero, infinity and NaN become (0, 0); otherwise the coefficient's absolute value is brought
/// into [0.01, 1000) one power of 1000 at a time. The default value is zero.
/// </summary>
public readonly struct BigAmount : IEquatable<BigAmount>, IComparable<BigAmount>, ISpanFormattable
{
    /// <summary>Magnitudes further apart than this make the smaller operand negligible.</summary>
    private const int NegligibleMagnitudeGap = 16;

    /// <summary>1000^gap for every gap below <see cref="NegligibleMagnitudeGap"/>, so alignment needs no Math.Pow.</summary>
    private static readonly double[] PowersOf1000 =
        [1e0, 1e3, 1e6, 1e9, 1e12, 1e15, 1e18, 1e21, 1e24, 1e27, 1e30, 1e33, 1e36, 1e39, 1e42, 1e45];

    /// <summary>The zero amount, (0, 0).</summary>
    public static readonly BigAmount Zero;

    /// <summary>Builds an amount from a coefficient and a magnitude, normalised.</summary>
    public BigAmount(double coefficient, int magnitude)
    {
        if (coefficient == 0 || !double.IsFinite(coefficient))
        {
            Coefficient = 0;
            Magnitude = 0;
            return;
        }
        while (Math.Abs(coefficient) < 0.01)
        {
            coefficient *= 1000;
            magnitude--;
        }
        while (Math.Abs(coefficient) >= 1000)
        {
            coefficient /= 1000;
            magnitude++;
        }
        Coefficient = coefficient;
        Magnitude = magnitude;
    }

    /// <summary>Builds an amount from a plain value (magnitude 0, then normalised).</summary>
    public BigAmount(double value) : this(value, 0)
    {
    }

    /// <summary>The coefficient; its absolute value is in [0.01, 1000) unless the amount is zero.</summary>
    public double Coefficient { get; }

    /// <summary>The power of 1000 the coefficient is scaled by.</summary>
    public int Magnitude { get; }

    /// <summary>-1, 0 or 1 after the sign of the amount.</summary>
    public int Sign => Math.Sign(Coefficient);

    /// <summary>True for the zero amount.</summary>
    public bool IsZero => Coefficient == 0;

    /// <summary>The value as a double: coefficient × 1000^magnitude (infinite when it does not fit).</summary>
    public double ToDouble() => Coefficient * Math.Pow(1000, Magnitude);

    /// <summary>A plain value as an amount.</summary>
    public static implicit operator BigAmount(double value) => new(value);

    /// <summary>Sum; the operand of smaller magnitude is aligned to the larger one, and ignored when
    /// the magnitudes are 16 or more apart.</summary>
    public static BigAmount operator +(BigAmount a, BigAmount b)
    {
        // Zero carries magnitude 0 and would otherwise swallow amounts of a far smaller magnitude.
        if (a.IsZero)
        {
            return b;
        }
        if (b.IsZero)
        {
            return a;
        }
        var (large, small) = a.Magnitude >= b.Magnitude ? (a, b) : (b, a);
        var gap = (long)large.Magnitude - small.Magnitude;
        if (gap >= NegligibleMagnitudeGap)
        {
            return large;
        }
        return new BigAmount(large.Coefficient + small.Coefficient / PowersOf1000[gap], large.Magnitude);
    }

    /// <summary>The amount with the opposite sign.</summary>
    public static BigAmount operator -(BigAmount a) => new(-a.Coefficient, a.Magnitude);

    /// <summary>Difference, aligned like the sum.</summary>
    public static BigAmount operator -(BigAmount a, BigAmount b) => a + -b;

    /// <summary>Scales the coefficient by a plain factor.</summary>
    public static BigAmount operator *(BigAmount a, double factor) => new(a.Coefficient * factor, a.Magnitude);

    /// <summary>Scales the coefficient by a plain factor.</summary>
    public static BigAmount operator *(double factor, BigAmount a) => a * factor;

    /// <summary>Orders by sign, then by magnitude when 16 or more apart, then by the aligned coefficients.</summary>
    public int CompareTo(BigAmount other)
    {
        var sign = Sign;
        if (sign != other.Sign)
        {
            return sign.CompareTo(other.Sign);
        }
        if (sign == 0)
        {
            return 0;
        }
        var gap = (long)Magnitude - other.Magnitude;
        if (Math.Abs(gap) >= NegligibleMagnitudeGap)
        {
            // A larger magnitude is the larger amount among positives and the smaller among negatives.
            return sign * Math.Sign(gap);
        }
        return gap >= 0
            ? Coefficient.CompareTo(other.Coefficient / PowersOf1000[gap])
            : (Coefficient / PowersOf1000[-gap]).CompareTo(other.Coefficient);
    }

    /// <summary>Equal when the magnitudes are the same and the coefficients agree to three decimals
    /// (coefficient × 1000, truncated to an integer).</summary>
    public bool Equals(BigAmount other) =>
        Magnitude == other.Magnitude && Thousandths(Coefficient) == Thousandths(other.Coefficient);

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is BigAmount other && Equals(other);

    /// <inheritdoc />
    public override int GetHashCode() => HashCode.Combine(Magnitude, Thousandths(Coefficient));

    /// <summary>Equality as <see cref="Equals(BigAmount)"/>.</summary>
    public static bool operator ==(BigAmount a, BigAmount b) => a.Equals(b);

    /// <summary>Inequality as <see cref="Equals(BigAmount)"/>.</summary>
    public static bool operator !=(BigAmount a, BigAmount b) => !a.Equals(b);

    /// <summary>Ordering as <see cref="CompareTo"/>.</summary>
    public static bool operator <(BigAmount a, BigAmount b) => a.CompareTo(b) < 0;

    /// <summary>Ordering as <see cref="CompareTo"/>.</summary>
    public static bool operator >(BigAmount a, BigAmount b) => a.CompareTo(b) > 0;

    /// <summary>Ordering as <see cref="CompareTo"/>.</summary>
    public static bool operator <=(BigAmount a, BigAmount b) => a.CompareTo(b) <= 0;

    /// <summary>Ordering as <see cref="CompareTo"/>.</summary>
    public static bool operator >=(BigAmount a, BigAmount b) => a.CompareTo(b) >= 0;

    /// <summary>The amount as the screens show a catch: below a thousand without its fraction (a plain number
    /// would show every digit the power bonus left), otherwise unchanged.</summary>
    public BigAmount WholeBelowThousand()
    {
        var value = ToDouble();
        return value < 1000 ? new BigAmount(Math.Truncate(value)) : this;
    }

    /// <summary>The display text: three truncated significant digits and the magnitude's name
    /// ("1.50K", "12.3K", "1a"), or a plain number below a thousand.</summary>
    public override string ToString() => BigAmountText.Format(this);

    /// <summary>The display text, as <see cref="ToString()"/>; the format and culture are not used.</summary>
    public string ToString(string? format, IFormatProvider? formatProvider) => ToString();

    /// <summary>Writes the display text without allocating; false when it does not fit.</summary>
    public bool TryFormat(Span<char> destination, out int charsWritten, ReadOnlySpan<char> format, IFormatProvider? provider) =>
        BigAmountText.TryWrite(this, destination, out charsWritten);

    /// <summary>Reads a server value such as "12", "1.5K", "3 aa" or "2Kᵗʰ". Never throws: malformed
    /// text gives zero and false.</summary>
    public static bool TryParse(string? text, out BigAmount amount) => BigAmountText.TryParse(text, out amount);

    private static long Thousandths(double coefficient) => (long)(coefficient * 1000);
}
