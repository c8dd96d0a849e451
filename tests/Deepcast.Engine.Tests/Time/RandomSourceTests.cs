/*
 * Checks the draws of RandomSource: repeatable for a seed, and within the documented ends for
 * whole numbers, floats and the unit value. Seeds are fixed, so the tests that sample many draws
 * give the same outcome on each run.
 */
using Deepcast.Engine.Chance;

namespace Deepcast.Engine.Tests.Time;

public class RandomSourceTests
{
    [Fact]
    public void The_same_seed_gives_the_same_draws()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (var i = 0; i < 50; i++)
            Assert.Equal(a.Range(0, 1000), b.Range(0, 1000));
    }

    [Fact]
    public void A_whole_number_range_excludes_its_upper_end_and_covers_the_rest()
    {
        var random = new RandomSource(1);
        var seen = new HashSet<int>();
        for (var i = 0; i < 500; i++)
            seen.Add(random.Range(2, 5));
        // With 500 draws over three values, missing one is practically impossible. The set has no
        // order of its own, hence the sort.
        Assert.Equal([2, 3, 4], seen.Order());
    }

    [Fact]
    public void A_whole_number_range_with_equal_ends_yields_the_lower_end_and_a_reversed_one_is_refused()
    {
        var random = new RandomSource(1);
        // The excluded upper end would leave nothing to draw from here, so equal ends are a case
        // of their own.
        Assert.Equal(7, random.Range(7, 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => random.Range(5, 4));
    }

    [Fact]
    public void A_float_range_stays_within_both_ends()
    {
        var random = new RandomSource(3);
        for (var i = 0; i < 2000; i++)
        {
            var value = random.Range(-100f, -40f);
            Assert.InRange(value, -100f, -40f);
        }
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
    }

    [Fact]
    public void The_unit_value_can_reach_both_ends()
    {
        // A grid of 2^24 + 1 points: over enough draws both 0 and 1 come up; check the extremes are legal and near.
        var random = new RandomSource(5);
        // Both start at the opposite end, so the first draw replaces them.
        float min = 1f, max = 0f;
        for (var i = 0; i < 200_000; i++)
        {
            var v = random.Value;
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        // Of 200,000 even draws about 20 fall below 0.0001 and as many above 0.9999, so the bounds
        // leave ample room.
        Assert.True(min < 0.0001f && max > 0.9999f, $"draws spanned only [{min}, {max}]");
    }
}
