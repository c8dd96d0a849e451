using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>The referred players not yet used up by claims, and every milestone in the server's order.</summary>
public sealed record ReferralStanding(
    [property: JsonProperty(AnswerKeys.TotalReferrals, Order = 0)] int TotalReferrals,
    [property: JsonProperty(AnswerKeys.Rewards, Order = 1)] IReadOnlyList<ReferralMilestone> Rewards);
