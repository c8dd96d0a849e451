/*
 * Pins down an amount held as a coefficient times 1000 to the power of a magnitude: how it is
 * normalised, calculated with, compared, written and read. Most tests are tables of cases, and
 * several rows sit right at a limit where the result changes. Arithmetic is checked through the
 * two parts, because the type's own equality is coarser than the tests need. The last tests join
 * writing and reading, with random but repeatable input.
 */
using Deepcast.Game.Core;
using Deepcast.Protocol;

namespace Deepcast.Game.Tests.Core;

public class BigAmountTests
{
    /// <summary>
    /// The magnitude must match exactly and the coefficient to 1e-12. Comparing with == would let
    /// differences below a thousandth pass.
    /// </summary>
    private static void AssertParts(double coefficient, int magnitude, BigAmount actual)
    {
        Assert.Equal(magnitude, actual.Magnitude);
        Assert.Equal(coefficient, actual.Coefficient, 1e-12);
    }

    /// <summary>
    /// A non-zero coefficient is kept with its size from 0.01 up to but not including 1000, and
    /// each step of the magnitude moves it by a factor of 1000. So 0.005 becomes 5 at -1, while
    /// 0.01 stays. Zero, NaN and the infinities all become zero at magnitude 0, whatever magnitude
    /// was given.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 0, 0)]
    [InlineData(double.PositiveInfinity, 3, 0, 0)]
    [InlineData(double.NegativeInfinity, -2, 0, 0)]
    [InlineData(double.NaN, 1, 0, 0)]
    [InlineData(0.005, 0, 5, -1)]
    [InlineData(0.01, 0, 0.01, 0)]
    [InlineData(999.9, 0, 999.9, 0)]
    [InlineData(1000, 0, 1, 1)]
    [InlineData(1e6, 2, 1, 4)]
    [InlineData(-2500, 0, -2.5, 1)]
    [InlineData(-0.004, 3, -4, 2)]
    [InlineData(0.5, 1, 0.5, 1)]
    public void Construction_normalises(double coefficient, int magnitude, double expectedCoefficient,
        int expectedMagnitude)
    {
        AssertParts(expectedCoefficient, expectedMagnitude, new BigAmount(coefficient, magnitude));
    }

    [Fact]
    public void A_plain_value_takes_magnitude_zero_and_the_default_is_zero()
    {
        AssertParts(12.5, 0, new BigAmount(12.5));
        // The plain number 1500 goes through the implicit conversion and is normalised to 1.5 at
        // magnitude 1.
        AssertParts(1.5, 1, 1500);
        Assert.True(default(BigAmount).IsZero);
        Assert.Equal(BigAmount.Zero, new BigAmount(0, 7));
    }

    /// <summary>
    /// 1000 to the power of 103 is 1e309, more than a double holds, so the last row gives infinity
    /// and no exception.
    /// </summary>
    [Theory]
    [InlineData(1.5, 1, 1500)]
    [InlineData(2, 2, 2e6)]
    [InlineData(5, -1, 0.005)]
    [InlineData(-3, 0, -3)]
    [InlineData(1, 103, double.PositiveInfinity)]
    public void Value_as_double(double coefficient, int magnitude, double expected)
    {
        Assert.Equal(expected, new BigAmount(coefficient, magnitude).ToDouble(), 1e-9);
    }

    /// <summary>
    /// A sum is normalised again: 999 + 1 becomes 1 at magnitude 1. Sixteen magnitudes apart, the
    /// smaller amount is far below a double's precision and leaves no trace. Zero is the exception:
    /// its magnitude of 0 is above -20, yet 5 at -20 must come through unchanged.
    /// </summary>
    public static TheoryData<BigAmount, BigAmount, double, int> Sums => new()
    {
        { 1500, 2500, 4, 1 },
        { new BigAmount(1, 1), 1, 1.001, 1 },
        { 1, new BigAmount(1, 1), 1.001, 1 },
        { new BigAmount(1, 20), new BigAmount(999, 4), 1, 20 },
        { new BigAmount(999, 4), new BigAmount(1, 20), 1, 20 },
        { new BigAmount(1, 5), new BigAmount(500, 4), 1.5, 5 },
        { 999, 1, 1, 1 },
        { 1500, -1500, 0, 0 },
        { 0, new BigAmount(5, -20), 5, -20 },
        { new BigAmount(5, -20), 0, 5, -20 },
        { 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void Addition_aligns_the_smaller_magnitude(BigAmount a, BigAmount b, double coefficient, int magnitude)
    {
        AssertParts(coefficient, magnitude, a + b);
    }

    /// <summary>
    /// 1000 - 1 stays 0.999 at magnitude 1, since the coefficient may go down to 0.01 before the
    /// magnitude drops.
    /// </summary>
    public static TheoryData<BigAmount, BigAmount, double, int> Differences => new()
    {
        { 1500, 1500, 0, 0 },
        { new BigAmount(1.5, 1), new BigAmount(1, 1), 0.5, 1 },
        { 1000, 1, 0.999, 1 },
        { 1, 1000, -0.999, 1 },
        { new BigAmount(1, 30), new BigAmount(1, 2), 1, 30 },
    };

    [Theory]
    [MemberData(nameof(Differences))]
    public void Subtraction_aligns_like_addition(BigAmount a, BigAmount b, double coefficient, int magnitude)
    {
        AssertParts(coefficient, magnitude, a - b);
    }

    /// <summary>
    /// 1500 times 0.001 gives 0.0015 at magnitude 1, which is under 0.01 and so becomes 1.5 at 0.
    /// An infinite factor gives zero, as in construction.
    /// </summary>
    public static TheoryData<BigAmount, double, double, int> Products => new()
    {
        { new BigAmount(1.5, 1), 2, 3, 1 },
        { 999, 2, 1.998, 1 },
        { 1500, 0.001, 1.5, 0 },
        { new BigAmount(5, 1), 0, 0, 0 },
        { new BigAmount(5, 1), double.PositiveInfinity, 0, 0 },
        { 2, -0.5, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(Products))]
    public void Multiplication_scales_the_coefficient(BigAmount a, double factor, double coefficient, int magnitude)
    {
        AssertParts(coefficient, magnitude, a * factor);
        AssertParts(coefficient, magnitude, factor * a);
    }

    /// <summary>
    /// Because coefficients below 1 are allowed, one value can have two forms: 0.5 at 1 and 500 at
    /// 0 compare as equal. For negative amounts the larger magnitude is the smaller amount.
    /// </summary>
    public static TheoryData<BigAmount, BigAmount, int> Comparisons => new()
    {
        { -1, 0, -1 },
        { 0, 1, -1 },
        { -1e30, 1e-30, -1 },
        { 0, 0, 0 },
        { 1500, 1499, 1 },
        { new BigAmount(1, 20), new BigAmount(999, 3), 1 },
        { new BigAmount(-1, 20), new BigAmount(-999, 3), -1 },
        { new BigAmount(0.01, 20), new BigAmount(999, 4), 1 },
        { new BigAmount(-0.01, 20), new BigAmount(-999, 4), -1 },
        { new BigAmount(0.5, 1), new BigAmount(500, 0), 0 },
        { new BigAmount(2, 1), new BigAmount(999, 0), 1 },
        { new BigAmount(999, 0), new BigAmount(2, 1), -1 },
        { new BigAmount(-2, 1), new BigAmount(-999, 0), -1 },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Comparison_goes_by_sign_then_aligned_magnitudes(BigAmount a, BigAmount b, int expected)
    {
        // Only the sign of CompareTo counts, and swapping the operands must turn it round.
        Assert.Equal(expected, Math.Sign(a.CompareTo(b)));
        Assert.Equal(-expected, Math.Sign(b.CompareTo(a)));
        Assert.Equal(expected < 0, a < b);
        Assert.Equal(expected > 0, a > b);
        Assert.Equal(expected <= 0, a <= b);
        Assert.Equal(expected >= 0, a >= b);
    }

    /// <summary>
    /// At the same magnitude 1.0001 and 1.0009 are equal, but 1.001 and 1.002 are not. CompareTo
    /// can therefore return 0 for two amounts that == calls different, as with 0.5 at 1 and 500 at
    /// 0.
    /// </summary>
    public static TheoryData<BigAmount, BigAmount, bool> Equalities => new()
    {
        { new BigAmount(1.0001, 1), new BigAmount(1.0009, 1), true },
        { new BigAmount(1.001, 1), new BigAmount(1.002, 1), false },
        { 1500, new BigAmount(1.5, 1), true },
        { 0, new BigAmount(0, 9), true },
        // Equality asks for the same magnitude; ordering aligns first.
        { new BigAmount(0.5, 1), new BigAmount(500, 0), false },
        { new BigAmount(2, 3), new BigAmount(2, 4), false },
    };

    [Theory]
    [MemberData(nameof(Equalities))]
    public void Equality_needs_the_same_magnitude_and_thousandths(BigAmount a, BigAmount b, bool expected)
    {
        Assert.Equal(expected, a == b);
        Assert.Equal(!expected, a != b);
        Assert.Equal(expected, a.Equals((object)b));
        // Equal amounts must share a hash code or sets and dictionaries lose them, so the hash
        // cannot use the full coefficient. Unequal amounts may share one.
        if (expected)
        {
            Assert.Equal(a.GetHashCode(), b.GetHashCode());
        }
    }

    /// <summary>
    /// With a name, the text has up to three digits, cut and not rounded: 12345 gives 12.3K and
    /// 999999 gives 999K. 2300 gives 2.29K because 2.3 is held in binary as slightly less. Decimals
    /// that are both zero are left out, so 1001 gives 1K. Plain amounts keep all their digits, and
    /// an amount at magnitude 1 with a coefficient below 1, negative ones included, is written out
    /// without the K.
    /// </summary>
    public static TheoryData<BigAmount, string> Displays => new()
    {
        { 0, "0" },
        { 1000, "1K" },
        { 1500, "1.50K" },
        { 12345, "12.3K" },
        { 999999, "999K" },
        { 1e15, "1a" },
        { 2300, "2.29K" },
        { 999.5, "999.5" },
        { 0.5, "0.5" },
        { 123456.789 / 1000, "123.456789" },
        { 1e6, "1M" },
        { 1e9, "1B" },
        { 1e12, "1T" },
        { 1050, "1.05K" },
        { 1001, "1K" },
        { -1500, "-1500" },
        { -1.5e6, "-1.50M" },
        { new BigAmount(123.456, 3), "123B" },
        { new BigAmount(0.05, 2), "0.05M" },
        { new BigAmount(0.5, 1), "500" },
        { new BigAmount(0.0123, 1), "12.3" },
        { (BigAmount)1000 - 1, "999" },
        { new BigAmount(5, -1), "5Kᵗʰ" },
        { new BigAmount(0.5, -1), "0.50Kᵗʰ" },
        { new BigAmount(1.5, -5), "1.50aᵗʰ" },
        { new BigAmount(1, 30), "1z" },
        { new BigAmount(1, 31), "1aa" },
        { new BigAmount(42.75, 706), "42.7zz" },
        { new BigAmount(1, 707), "1aaa" },
    };

    [Theory]
    [MemberData(nameof(Displays))]
    public void Display_text(BigAmount amount, string expected)
    {
        Assert.Equal(expected, amount.ToString());
    }

    [Theory]
    [MemberData(nameof(Displays))]
    public void Display_text_written_into_a_span_is_the_same_and_never_overruns_it(BigAmount amount, string expected)
    {
        // Two spare characters are filled with a mark, so writing past the end of the text would
        // show.
        Span<char> room = stackalloc char[expected.Length + 2];
        room.Fill('#');
        Assert.True(amount.TryFormat(room, out var written, default, null));
        Assert.Equal(expected, room[..written].ToString());
        Assert.Equal("##", room[written..].ToString());

        // One character too few must fail and report nothing written. For "0" this is an empty
        // span.
        Assert.False(amount.TryFormat(room[..(expected.Length - 1)], out written, default, null));
        Assert.Equal(0, written);
        Assert.Equal(expected, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{amount}"));
    }

    /// <summary>
    /// After K, M, B and T the letters count on: 26 single letters for 5 to 30, 676 pairs for 31 to
    /// 706, then 17576 triples up to 18282. Negative magnitudes take the name of their size with a
    /// suffix. The size of int.MinValue is one more than an int holds, so its name ends in t where
    /// that of int.MaxValue ends in s.
    /// </summary>
    [Theory]
    [InlineData(0, "")]
    [InlineData(1, "K")]
    [InlineData(2, "M")]
    [InlineData(3, "B")]
    [InlineData(4, "T")]
    [InlineData(5, "a")]
    [InlineData(30, "z")]
    [InlineData(31, "aa")]
    [InlineData(32, "ab")]
    [InlineData(56, "az")]
    [InlineData(57, "ba")]
    [InlineData(706, "zz")]
    [InlineData(707, "aaa")]
    [InlineData(18282, "zzz")]
    [InlineData(18283, "aaaa")]
    [InlineData(int.MaxValue, "fxshrxs")]
    [InlineData(-1, "Kᵗʰ")]
    [InlineData(-31, "aaᵗʰ")]
    [InlineData(int.MinValue, "fxshrxtᵗʰ")]
    public void Magnitude_names_go_by_length_then_alphabet(int magnitude, string expected)
    {
        Assert.Equal(expected, BigAmountText.MagnitudeName(magnitude));
    }

    /// <summary>
    /// Commas are skipped, outer white space is ignored and one space may stand before the name.
    /// Case matters: K is magnitude 1, but k is the eleventh single letter and so 15. The result is
    /// normalised, which turns 1500M into 1.5 at magnitude 3.
    /// </summary>
    [Theory]
    [InlineData("12", 12, 0)]
    [InlineData("1.5K", 1.5, 1)]
    [InlineData("1.5 K", 1.5, 1)]
    [InlineData("  3aa\t", 3, 31)]
    [InlineData("1,000", 1, 1)]
    [InlineData("2,500.5", 2.5005, 1)]
    [InlineData("-2.5B", -2.5, 3)]
    [InlineData("2Kᵗʰ", 2, -1)]
    [InlineData("7 aᵗʰ", 7, -5)]
    [InlineData("1k", 1, 15)]
    [InlineData("1500M", 1.5, 3)]
    [InlineData("0", 0, 0)]
    [InlineData("1 ", 1, 0)]
    [InlineData("1fxshrxs", 1, int.MaxValue)]
    public void Parse_reads_a_number_and_an_optional_name(string text, double coefficient, int magnitude)
    {
        Assert.True(BigAmount.TryParse(text, out var amount));
        Assert.Equal(magnitude, amount.Magnitude);
        Assert.Equal(coefficient, amount.Coefficient, 1e-6);
    }

    /// <summary>
    /// What the server writes reads back as the very amount the double it holds makes: nothing is rounded on the
    /// way, up to the largest balance the server takes.
    /// </summary>
    [Theory]
    [InlineData(16777217d)]
    [InlineData(16777219d)]
    [InlineData(16777217.25)]
    [InlineData(123456789.5)]
    [InlineData(999999999999999d)]
    [InlineData(9007199254740993d)]
    [InlineData(1e30)]
    [InlineData(0.1)]
    [InlineData(12.5)]
    [InlineData(0d)]
    [InlineData(AmountText.MaxBalance)]
    public void Parse_reads_what_the_server_writes_without_rounding(double value)
    {
        Assert.True(BigAmount.TryParse(AmountText.Format(value), out var amount));
        var exact = new BigAmount(value);
        // The parts are compared exactly, as == would hide a small loss. 16777217 is the first
        // whole number a float cannot hold, so a detour through float would fail here.
        Assert.Equal((exact.Coefficient, exact.Magnitude), (amount.Coefficient, amount.Magnitude));
    }

    [Fact]
    public void Parse_refuses_a_number_beyond_what_a_double_holds()
    {
        // 310 nines are nearly 1e310, above the largest double of about 1.8e308. The reader
        // refuses them and does not return infinity.
        Assert.False(BigAmount.TryParse(new string('9', 310), out var amount));
        Assert.True(amount.IsZero);
    }

    /// <summary>
    /// Refused are, among others, two spaces before the name, a suffix without a name, exponents,
    /// capitals outside K, M, B and T, and names such as zzzzzzz whose magnitude is more than an
    /// int holds. The out value is zero on each failure.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("K")]
    [InlineData("abc")]
    [InlineData("1.5  K")]
    [InlineData("1.5 K M")]
    [InlineData("1x5")]
    [InlineData("1Q")]
    [InlineData("1KK")]
    [InlineData("1Kb")]
    [InlineData("1abcdefgh")]
    [InlineData("1zzzzzzz")]
    [InlineData("1ᵗʰ")]
    [InlineData("1 ᵗʰ")]
    [InlineData("1.2.3K")]
    [InlineData("-")]
    [InlineData(".")]
    [InlineData("1-2")]
    [InlineData("--1")]
    [InlineData("1e5")]
    [InlineData("1A")]
    public void Parse_refuses_malformed_text_with_zero(string? text)
    {
        Assert.False(BigAmount.TryParse(text, out var amount));
        Assert.True(amount.IsZero);
    }

    [Fact]
    public void Parse_never_throws_on_random_text()
    {
        const string alphabet = "0123456789.,-  KMBTkmbtazqQ\tᵗʰ\n\u00a0é€\0\uffff\ud800x";
        // The fixed seed makes a failing text come up again on the next run.
        var random = new Random(20261223);
        for (var i = 0; i < 20000; i++)
        {
            var chars = new char[random.Next(0, 14)];
            for (var j = 0; j < chars.Length; j++)
            {
                // About one character in eight comes from the whole char range, lone surrogates
                // included; the others come from the alphabet, so that many texts look nearly
                // valid.
                chars[j] = random.Next(8) == 0 ? (char)random.Next(char.MaxValue + 1) : alphabet[random.Next(alphabet.Length)];
            }
            var text = new string(chars);
            var parsed = BigAmount.TryParse(text, out var amount);
            Assert.True(parsed || amount.IsZero, $"failed parse of \"{text}\" gave a non-zero amount");
        }
    }

    [Fact]
    public void Display_text_parses_back_to_nearly_the_same_amount()
    {
        var random = new Random(4242);
        for (var i = 0; i < 5000; i++)
        {
            // The range of magnitudes covers suffixed names, the plain form, and names of one to
            // three letters.
            var amount = new BigAmount((random.NextDouble() * 2 - 1) * 1000, random.Next(-40, 800));
            var text = amount.ToString();
            Assert.True(BigAmount.TryParse(text, out var back), $"\"{text}\" did not parse");
            // Truncating to three digits loses less than one unit of the last digit shown.
            var difference = back - amount;
            // The difference has been normalised by itself, so it is brought back to the amount's
            // magnitude first: -9 at one magnitude lower counts as 0.009 here.
            var lost = Math.Abs(difference.Coefficient * Math.Pow(1000, difference.Magnitude - amount.Magnitude));
            // One hundredth, or one percent for coefficients above 1. Showing 1.239 as 1.23 loses
            // 0.009 of 0.01 allowed, and 123.9 as 123 loses 0.9 of about 1.24.
            var allowed = 0.01 * Math.Max(1, Math.Abs(amount.Coefficient)) + 1e-6 * Math.Abs(amount.Coefficient);
            Assert.True(difference.IsZero || lost < allowed,
                $"{text} parsed as {back} for ({amount.Coefficient}, {amount.Magnitude})");
        }
    }
}
