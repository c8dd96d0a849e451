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
        FishId = fishId;
        Step = step;
        MinSetpDuration = minSetpDuration;
        MaxSetpDuration = maxSetpDuration;
        Money = money;
        Diamonds = diamonds;
        MinDistance = minDistance;
        MaxDistance = maxDistance;
        MinAmount = minAmount;
        MaxAmount = maxAmount;
        ChanceToShow = chanceToShow;
        BackMoveDelay = backMoveDelay;
    }

    /// <summary>The kind's id; equals the id of one fish template. "Diamond" is the diamond pick-up.</summary>
    public string FishId { get; }

    /// <summary>Swim switch: fish of this kind swim only when it is above zero.</summary>
    public float Step { get; }

    /// <summary>Lower bound of the swim pace, seconds per world unit.</summary>
    public float MinSetpDuration { get; }

    /// <summary>Upper bound of the swim pace, seconds per world unit.</summary>
    public float MaxSetpDuration { get; }

    /// <summary>Money one fish of this kind is worth.</summary>
    public BigAmount Money { get; }

    /// <summary>Diamonds one fish of this kind is worth.</summary>
    public BigAmount Diamonds { get; }

    /// <summary>Top of the kind's depth band, in metres below the surface.</summary>
    public float MinDistance { get; }

    /// <summary>Bottom of the kind's depth band, in metres below the surface.</summary>
    public float MaxDistance { get; }

    /// <summary>Fewest fish of this kind in one dive (included).</summary>
    public int MinAmount { get; }

    /// <summary>Upper bound of the fish count of one dive (excluded for ordinary kinds).</summary>
    public int MaxAmount { get; }

    /// <summary>Probability, 0 to 1, that the kind is present in a dive.</summary>
    public float ChanceToShow { get; }

    /// <summary>Seconds a fish waits at the end of a swim leg before it turns back.</summary>
    public float BackMoveDelay { get; }
}
