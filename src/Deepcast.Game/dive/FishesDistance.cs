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
        this.minDistance = minDistance;
        this.maxDistance = maxDistance;
        this.minFishes = minFishes;
        this.maxFishes = maxFishes;
    }

    /// <summary>Top of the band.</summary>
    public readonly float minDistance;

    /// <summary>Bottom of the band.</summary>
    public readonly float maxDistance;

    /// <summary>Fewest fish in the band.</summary>
    public readonly int minFishes;

    /// <summary>Most fish in the band.</summary>
    public readonly int maxFishes;
}
