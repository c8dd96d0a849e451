/*
 * Checks how Color reads hex texts and blends colours, comparing bytes for the parser and exact
 * components for the blends.
 */
using Deepcast.Engine.Mathematics;

namespace Deepcast.Engine.Tests.Mathematics;

public class ColorTests
{
    /// <summary>
    /// The hash sign, letter case and surrounding spaces don't matter. Six digits give alpha 255;
    /// eight carry it last, so 40 reads as 64.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("ff800040", 255, 128, 0, 64)]
    [InlineData(" #000000 ", 0, 0, 0, 255)]
    public void Hex_texts_read_as_colours(string hex, int r, int g, int b, int a) =>
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex).ToBytes());

    [Theory]
    [InlineData("")]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("#FF00001")]
    [InlineData(null)]
    public void Other_texts_are_not_colours(string? hex)
    {
        Assert.False(Color.TryParseHex(hex, out _));
        // Null is tried with TryParseHex alone.
        if (hex is not null)
            Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    [Fact]
    public void Lerp_clamps_and_the_unclamped_form_extrapolates()
    {
        Assert.Equal(new Color(1, 0.5f, 0.5f), Color.Lerp(Color.White, Color.Red, 0.5f));
        Assert.Equal(Color.Red, Color.Lerp(Color.White, Color.Red, 2f));
        // Green and blue go from 1 towards 0, so twice the way gives 1 + 2 × (0 - 1) = -1.
        Assert.Equal(new Color(1, -1, -1), Color.LerpUnclamped(Color.White, Color.Red, 2f));
    }
}
