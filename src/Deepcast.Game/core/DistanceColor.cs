using Deepcast.Engine.Mathematics;


namespace Deepcast.Game.Core;

/// <summary>
/// A sea colour stop: the background colour reached at a distance below the start of a dive. The stops of
/// <c>GameManager.DistanceColors</c> are expected in increasing distance, the first being the surface colour.
/// </summary>
public sealed class DistanceColor
{
    /// <summary>Builds a stop of <paramref name="color"/> at <paramref name="distance"/> metres.</summary>
    public DistanceColor(Color color, float distance)
    {
        this.color = color;
        this.distance = distance;
    }

    /// <summary>The sea colour at this stop.</summary>
    public readonly Color color;

    /// <summary>Metres below the start of the dive at which this colour is reached.</summary>
    public readonly float distance;
}
