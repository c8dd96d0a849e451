namespace Deepcast.Server.Storage;

/// <summary>A paid referral reward, with the requirement and amount it had when it was paid.</summary>
public sealed record ReferralClaim(string RewardId, int Requirement, double Amount, DateTimeOffset ClaimedAt);
