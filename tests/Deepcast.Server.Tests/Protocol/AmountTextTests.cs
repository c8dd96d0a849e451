/*
 * Fixes how AmountText writes amounts and which texts it accepts as amounts. The two belong
 * together: from 1e15 on .NET's default text for a double has an exponent, a form IsReadable
 * refuses, so Format must spell out all digits.
 */
using Deepcast.Protocol;

namespace Deepcast.Server.Tests.Protocol;

public sealed class AmountTextTests
{
    [Theory]
    [InlineData(0d, "0")]
    [InlineData(1500d, "1500")]
    [InlineData(1e15, "1000000000000000")]
    [InlineData(1.5e15, "1500000000000000")]
    [InlineData(1e20, "100000000000000000000")]
    [InlineData(12.25, "12.25")]
    [InlineData(0.001, "0.001")]
    public void Amounts_are_written_as_plain_digits(double value, string text) => Assert.Equal(text, AmountText.Format(value));

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void Values_that_are_not_finite_are_refused(double value) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => AmountText.Format(value));

    /// <summary>
    /// Up to seven letters may follow the number ("2abcdefg") but not eight, and one space may
    /// stand between them but not two.
    /// </summary>
    [Theory]
    [InlineData("250", true)]
    [InlineData(" 1.5K ", true)]
    [InlineData("1,000", true)]
    [InlineData("3 aa", true)]
    [InlineData("2abcdefg", true)]
    [InlineData("7Kᵗʰ", true)]
    [InlineData("5bᵗʰ", true)]
    [InlineData("1E+20", false)]
    [InlineData("1e20", false)]
    [InlineData("", false)]
    [InlineData("K", false)]
    [InlineData("5  K", false)]
    [InlineData("5 X", false)]
    [InlineData("5abcdefgh", false)]
    [InlineData("1-2", false)]
    public void The_games_amount_reading_is_mirrored(string text, bool readable) => Assert.Equal(readable, AmountText.IsReadable(text));
}
