namespace Deepcast.Engine.Chance;

/// <summary>
/// The game's seeded source of chance. A float range includes both ends; a whole-number range excludes its
/// upper end and yields the lower end when both are equal.
/// </summary>
public sealed class RandomSource
{
    // Floats are drawn on a grid of 2^24 + 1 points so that both 0 and 1 can come up.
    private const int Steps = 1 << 24;
    private readonly Random random;

    public RandomSource(int seed)
    {
        Seed = seed;
        random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => random.Next(0, Steps + 1) / (float)Steps;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max)
    {
        if (!float.IsFinite(min) || !float.IsFinite(max))
            throw new ArgumentException($"A random range needs finite ends, not [{min}, {max}].");
        var u = Value;
        if (u >= 1f)
            return max;
        var value = min + (max - min) * u;
        return min <= max ? Math.Clamp(value, min, max) : Math.Clamp(value, max, min);
    }

    /// <summary>A whole number in [min, max), or <paramref name="min"/> when both are equal.</summary>
    public int Range(int min, int max)
    {
        if (max < min)
            throw new ArgumentOutOfRangeException(nameof(max), max, $"A whole-number range needs max >= min (min is {min}).");
        return min == max ? min : random.Next(min, max);
    }
}
