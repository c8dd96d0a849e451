using Deepcast.Game.Core;

namespace Deepcast.Game.Dive;

/// <summary>
/// One fish kind of the settings document: its depth band, how many of it a dive may hold, how likely it is
/// to be present, how it swims and what one fish of it is worth. The fish population places fish from it and
/// the fish album lists it.
/// </summary>
public sealed class FishesPerDistance
{
    /// <summary>Builds a kind from every value, in the order the settings document lists them.</summary>
    public FishesPerDistance(string fishId, float step, float minSetpDuration, float maxSetpDuration,
        BigAmount money, BigAmount diamonds, float minDistance, float maxDistance, int minAmount, int maxAmount,
        float chanceToShow, float backMoveDelay)
    {
        this.fishId = fishId;
        this.step = step;
        this.minSetpDuration = minSetpDuration;
        this.maxSetpDuration = maxSetpDuration;
        this.money = money;
        this.diamonds = diamonds;
        this.minDistance = minDistance;
        this.maxDistance = maxDistance;
        this.minAmount = minAmount;
        this.maxAmount = maxAmount;
        this.chanceToShow = chanceToShow;
        this.backMoveDelay = backMoveDelay;
    }

    /// <summary>The kind's id; equals the id of one fish template. "Diamond" is the diamond pick-up.</summary>
    public readonly string fishId;

    /// <summary>Swim switch: fish of this kind swim only when it is above zero.</summary>
    public readonly float step;

    /// <summary>Lower bound of the swim pace, seconds per world unit.</summary>
    public readonly float minSetpDuration;

    /// <summary>Upper bound of the swim pace, seconds per world unit.</summary>
    public readonly float maxSetpDuration;

    /// <summary>Money one fish of this kind is worth.</summary>
    public readonly BigAmount money;

    /// <summary>Diamonds one fish of this kind is worth.</summary>
    public readonly BigAmount diamonds;

    /// <summary>Top of the kind's depth band, in metres below the surface.</summary>
    public readonly float minDistance;

    /// <summary>Bottom of the kind's depth band, in metres below the surface.</summary>
    public readonly float maxDistance;

    /// <summary>Fewest fish of this kind in one dive (included).</summary>
    public readonly int minAmount;

    /// <summary>Upper bound of the fish count of one dive (excluded for ordinary kinds).</summary>
    public readonly int maxAmount;

    /// <summary>Probability, 0 to 1, that the kind is present in a dive.</summary>
    public readonly float chanceToShow;

    /// <summary>Seconds a fish waits at the end of a swim leg before it turns back.</summary>
    public readonly float backMoveDelay;
}
