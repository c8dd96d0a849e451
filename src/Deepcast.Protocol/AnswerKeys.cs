namespace Deepcast.Protocol;

/// <summary>Member names of the answers, written by the server through the answer records and read by the game.</summary>
public static class AnswerKeys
{
    /// <summary>Whether the request was taken: every answer's first member.</summary>
    public const string Success = "success";
    /// <summary>Why a request was refused.</summary>
    public const string Error = "error";
    /// <summary>The payload of a referral answer.</summary>
    public const string Data = "data";
    /// <summary>The bearer token a sign-in hands out.</summary>
    public const string Token = "token";
    /// <summary>The player's identifier for rewarded videos.</summary>
    public const string CustomerId = "customerId";
    /// <summary>The player's own referral link.</summary>
    public const string ReferralLink = "referral_link";
    /// <summary>The referred players not yet used up by claims.</summary>
    public const string TotalReferrals = "total_referrals";
    /// <summary>The referral milestones.</summary>
    public const string Rewards = "rewards";
    /// <summary>A milestone's identifier.</summary>
    public const string RewardId = "_id";
    /// <summary>A milestone's or a paid claim's amount of diamonds.</summary>
    public const string Amount = "amount";
    /// <summary>The referred players a milestone needs.</summary>
    public const string Requirement = "requirement";
    /// <summary>Whether the player has been paid a milestone.</summary>
    public const string Claimed = "claimed";
    /// <summary>A sign-in answer's account of the time away (<see cref="AwayAnswer"/>).</summary>
    public const string Away = "away";
    /// <summary>Seconds since the server last heard of the player.</summary>
    public const string AwaySeconds = "seconds";
    /// <summary>Seconds until the next energy unit.</summary>
    public const string NextEnergyIn = "nextEnergyIn";
}
