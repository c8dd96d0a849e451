namespace Deepcast.Server.Storage;

/// <summary>What a claim of a referral reward did.</summary>
public enum ClaimStatus
{
    /// <summary>The reward was paid now.</summary>
    Paid,
    /// <summary>The reward had been paid before; nothing was paid.</summary>
    AlreadyClaimed,
    /// <summary>Too few referred players are left for the requirement; nothing was paid.</summary>
    RequirementNotMet,
    /// <summary>Paying it would pass what one player may be paid in 24 hours; nothing was paid, it can be claimed later.</summary>
    DailyLimitReached,
}
