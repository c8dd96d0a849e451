/*
 * Checks how a level record turns loosely typed table values into integers, floats and flags. A
 * value may arrive as text, number, boolean or null, and it is converted when it is read. The
 * tests keep two failures apart: an absent key raises KeyNotFoundException, while a value that
 * cannot be converted raises FormatException.
 */
using Deepcast.Game.Core;

namespace Deepcast.Game.Tests.Core;

public class LevelRecordTests
{
    /// <summary>
    /// Keys must differ within one call, since ToDictionary throws on a duplicate.
    /// </summary>
    private static LevelRecord Record(params (string Key, object? Value)[] entries) =>
        new(entries.ToDictionary(e => e.Key, e => e.Value));

    [Theory]
    [InlineData("3", 3)]
    [InlineData(3L, 3)]
    [InlineData("-2", -2)]
    public void Level_reads_the_text_form_as_an_integer(object value, int expected)
    {
        Assert.Equal(expected, Record(("Level", value)).Level);
    }

    /// <summary>
    /// A fraction is refused rather than truncated, both as text and as a double. Null and empty
    /// text fail too instead of counting as 0.
    /// </summary>
    [Theory]
    [InlineData("2.5")]
    [InlineData("")]
    [InlineData("three")]
    [InlineData(2.5)]
    [InlineData(null)]
    public void A_level_that_is_no_integer_fails(object? value)
    {
        var error = Assert.Throws<FormatException>(() => Record(("Level", value)).Level);
        Assert.Contains("\"Level\"", error.Message);
    }

    [Fact]
    public void A_missing_key_fails_naming_it()
    {
        var error = Assert.Throws<KeyNotFoundException>(() => Record(("Level", 1L)).Number("Price"));
        Assert.Contains("\"Price\"", error.Message);
    }

    /// <summary>
    /// The comma is taken as a thousands separator, so "1,000" reads as 1000.
    /// </summary>
    [Theory]
    [InlineData("2.5", 2.5f)]
    [InlineData(2.5, 2.5f)]
    [InlineData("1,000", 1000f)]
    [InlineData(40L, 40f)]
    public void Float_reads_the_text_form(object value, float expected)
    {
        Assert.Equal(expected, Record(("Price", value)).Number("Price"));
    }

    /// <summary>
    /// Letter case does not matter, and empty text or null counts as false.
    /// </summary>
    [Theory]
    [InlineData("True", true)]
    [InlineData("true", true)]
    [InlineData("TRUE", true)]
    [InlineData(true, true)]
    [InlineData("false", false)]
    [InlineData(false, false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Ad_flag(object? value, bool expected)
    {
        Assert.Equal(expected, Record(("Level", 1L), ("Ad", value)).IsAdUnlocked());
    }

    [Fact]
    public void No_ad_key_means_paid_with_money()
    {
        // An absent Ad key means false, whereas an absent Price fails in the test above.
        Assert.False(Record(("Level", 1L)).IsAdUnlocked());
    }

    /// <summary>
    /// Numbers and other words are not taken as flags; even "1" fails.
    /// </summary>
    [Theory]
    [InlineData("yes")]
    [InlineData("1")]
    public void An_ad_flag_that_is_neither_true_nor_false_is_a_format_error(string value)
    {
        Assert.Throws<FormatException>(() => Record(("Ad", value)).IsAdUnlocked());
    }
}
