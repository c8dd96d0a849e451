namespace Deepcast.Game.Dive;

/// <summary>
/// A depth band with a range of fish counts, part of the fish data model. The population itself works from
/// <see cref="FishesPerDistance"/> alone and builds none of these.
/// </summary>
public sealed class FishesDistance
{
    /// <summary>Builds a band from its four values.</summary>
    public FishesDistance(float minDistance, float maxDistance, int minFishes, int maxFishes)
    {
        MinDistance = minDistance;
        MaxDistance = maxDistance;
        MinFishes = minFishes;
        MaxFishes = maxFishes;
    }

    /// <summary>Top of the band.</summary>
    public float MinDistance { get; }

    /// <summary>Bottom of the band.</summary>
    public float MaxDistance { get; }

    /// <summary>Fewest fish in the band.</summary>
    public int MinFishes { get; }

    /// <summary>Most fish in the band.</summary>
    public int MaxFishes { get; }
}
