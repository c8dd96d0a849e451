/*
 * Checks the draw that evens itself out over time: the difference between the average and the
 * drawn number is stored and added to the next draw. A second random source with the same seed
 * replays the draw, so the expected values need no fixed numbers.
 */
using Deepcast.Engine.Chance;
using Deepcast.Engine.Storage;
using Deepcast.Game.Core;

namespace Deepcast.Game.Tests.Core;

public class BalanceAmountTests
{
    private readonly MemoryKeyValueStore store = new();

    [Fact]
    public void The_first_draw_is_returned_and_its_shortfall_against_the_average_is_kept()
    {
        var random = new RandomSource(3);
        var expectedDraw = new RandomSource(3).Range(2, 6);

        var count = Formulas.balanceAmount(store, random, 2, 6, 4);

        Assert.Equal(expectedDraw, count);
        // The upper bound of the range is exclusive, so 6 is not drawn.
        Assert.InRange(count, 2, 5);
        Assert.Equal(4 - count, store.GetInt(Formulas.AverageChangeKey));
    }

    [Fact]
    public void The_next_draw_adds_the_kept_carry_and_replaces_it()
    {
        store.SetInt(Formulas.AverageChangeKey, 2);
        var expectedDraw = new RandomSource(11).Range(0, 10);

        var count = Formulas.balanceAmount(store, new RandomSource(11), 0, 10, 7.9f);

        // With a draw of 3 the result is 5 and the new carry is 4. The average 7.9 is cut to 7,
        // and the old carry does not enter the new one.
        Assert.Equal(2 + expectedDraw, count);
        Assert.Equal(7 - expectedDraw, store.GetInt(Formulas.AverageChangeKey));
    }

    [Fact]
    public void Two_throws_in_a_row_carry_the_first_shortfall_into_the_second()
    {
        var random = new RandomSource(21);
        var replay = new RandomSource(21);
        var first = replay.Range(2, 6);
        var second = replay.Range(2, 6);

        Assert.Equal(first, Formulas.balanceAmount(store, random, 2, 6, 4));
        Assert.Equal(Math.Max(0, 4 - first + second), Formulas.balanceAmount(store, random, 2, 6, 4));
        Assert.Equal(4 - second, store.GetInt(Formulas.AverageChangeKey));
    }

    /// <summary>
    /// The sum is -10 + 3 = -7, which gives zero. The missing 7 is dropped: the new carry is 3 - 3
    /// = 0.
    /// </summary>
    [Fact]
    public void A_negative_sum_gives_zero()
    {
        store.SetInt(Formulas.AverageChangeKey, -10);

        Assert.Equal(0, Formulas.balanceAmount(store, new RandomSource(1), 3, 3));
        Assert.Equal(0, store.GetInt(Formulas.AverageChangeKey));
    }

    /// <summary>
    /// For 3 and 4 the middle 3.5 is cut to 3, and the draw can only be 3, so nothing is carried.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, 0)]
    [InlineData(2, 2, 2, 0)]
    [InlineData(3, 4, 3, 0)]
    public void Without_an_average_the_middle_of_the_range_counts(int min, int max, int count, int carry)
    {
        Assert.Equal(count, Formulas.balanceAmount(store, new RandomSource(5), min, max));
        Assert.Equal(carry, store.GetInt(Formulas.AverageChangeKey));
    }
}
